/*
 * Builds ten clip names from the typed fields and requests them one after another in a routine, so
 * the screen keeps running during the downloads. Each answer goes into clueAudios and is added as
 * a line to the text on screen.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;

namespace Akkhor.Game.Stages;

/// <summary>Developer screen: fetches the ten clue clips of a level, stage and set and lists which exist.</summary>
public class AudioClueTest : Behaviour
{
    public AudioClip?[] clueAudios = new AudioClip?[10];
    public AudioClip? nullAudio;
    public InputField? Level, Stage, Set;
    public Text? ShowAudioClues;

    public void LoadStageAudio()
    {
        if (ShowAudioClues != null) ShowAudioClues.text = "";
        StartRoutine(LoadAudioClue());
    }

    private IEnumerator LoadAudioClue()
    {
        if (clueAudios.Length < 10) clueAudios = new AudioClip?[10];
        // Typing 1, 2 and 3 gives "123_", so the clips are "123_1" to "123_10"; a missing field
        // counts as empty text.
        var prefix = (Level?.text ?? "") + (Stage?.text ?? "") + (Set?.text ?? "") + "_";
        for (int i = 0; i < 10; i++)
        {
            var name = prefix + (i + 1);
            // Typed names only ever name a file under audio_clues/.
            if (name.IndexOfAny(['/', '\\', '?', '#', '%']) >= 0 || name.Contains(".."))
            {
                Append(name + " NOT FOUND\n");
                continue;
            }
            var url = Api.AudioClueUrl(Uri.EscapeDataString(name));
            Log.Info(url);
            using var request = WebRequest.GetAudioClip(url);
            yield return request.Send();
            // A failed connection does not tell whether the clip exists, so it is only logged: the
            // slot keeps what it held and no line is added.
            if (request.result == WebRequest.Result.ConnectionError)
            {
                Log.Error(request.error ?? "clip request failed");
                continue;
            }
            if (request.audioClip is { } clip)
            {
                clip.name = name;
                clueAudios[i] = clip;
                Append(name + " FOUND\n");
            }
            else
            {
                // One placeholder object serves every missing clip, so its name is that of the
                // latest miss.
                clueAudios[i] = nullAudio;
                if (nullAudio != null) nullAudio.name = name;
                Append(name + " NOT FOUND\n");
            }
        }
    }

    private void Append(string line)
    {
        if (ShowAudioClues != null) ShowAudioClues.text += line;
    }
}
