using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Game.Net;

namespace Akkhor.Game.Core;

/// <summary>
/// The game data store: lives for the whole run (boot scene, kept across loads). Holds the
/// login, the progress the server knows, the current selection, the results of the stage just
/// ended and the audio settings with the audio sources of the loaded scenes.
/// </summary>
public sealed class GameDataManager : Behaviour
{
    public const string ImportPath = "/api/v1/import-game-process-data";
    public const string MusicTag = "Music";

    private static readonly WorldSlot<GameDataManager?> _instance = new();
    public static GameDataManager? instance { get => _instance.Value; set => _instance.Value = value; }

    public int lastUnlockedLevel = 1;
    public int lastUnlockedStage = 0;
    public int totalScore = 0;
    public int totalExperiencePoint = 0;
    public int UserUniqueID = 0;
    public int guardianID = 0;
    public Data[]? data;
    public bool isLoggedIn;
    public string? sessionKey;
    public string targetAPI = Settings.ApiBaseUrl + ImportPath;
    public string headerKey = ApiRequest.AccessHeader;
    public string headerValue = Settings.AccessKey;
    public int currentLevel = 1;
    public int currentStage = 0;
    public int currentLevelStar = 0;
    public int currentStageTime = 0;
    public int currentStageScore = 0;
    public int currentStageGem = 0;
    public int currentStageStar = 0;
    public bool gameRunning;
    public int musicVolume = 100;
    public int sfxVolume = 100;
    public bool musicMuted;
    public bool sfxMuted;
    public List<AudioSource> sfxAudioSources = new();
    public List<AudioSource> musicAudioSources = new();

    protected override void Awake()
    {
        // A second copy (a later load of the boot scene) removes itself before anything else.
        ClaimSingleInstance(_instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- main menu look ----

    public void ToLogin() => SwitchMenu(loggedIn: false);

    public void AppearLoggedInState() => SwitchMenu(loggedIn: true);

    private void SwitchMenu(bool loggedIn)
    {
        var menu = GameObject.World.FindObjectsOfType<IMainMenuButtons>(includeInactive: true).FirstOrDefault();
        if (menu == null) return;
        menu.NotLoggedInButtons?.SetActive(!loggedIn);
        menu.InfoButtonNotLoggedIn?.SetActive(!loggedIn);
        menu.PlayButton?.SetActive(loggedIn);
    }

    // ---- audio ----

    public void GetAllAudioSourcesInCurrentScene()
    {
        Log.Info("Getting All Audio Sources");
        musicAudioSources.Clear();
        sfxAudioSources.Clear();
        foreach (var source in GameObject.World.FindObjectsOfType<AudioSource>(includeInactive: true))
            (source.GameObject.Tag == MusicTag ? musicAudioSources : sfxAudioSources).Add(source);
        SetMusicVolume();
        SetSFXVolume();
    }

    /// <summary>Adds the sources under <paramref name="root"/> (a screen built after the scan above) and gives them the volumes in use.</summary>
    public void TakeInAudioSources(GameObject root)
    {
        var music = new List<AudioSource>();
        var sfx = new List<AudioSource>();
        foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
        {
            var into = source.GameObject.Tag == MusicTag ? musicAudioSources : sfxAudioSources;
            if (into.Contains(source)) continue;
            into.Add(source);
            (into == musicAudioSources ? music : sfx).Add(source);
        }
        Apply(music, musicMuted, musicVolume);
        Apply(sfx, sfxMuted, sfxVolume);
    }

    public void SetMusicVolume() => Apply(musicAudioSources, musicMuted, musicVolume);

    public void SetSFXVolume() => Apply(sfxAudioSources, sfxMuted, sfxVolume);

    private static void Apply(List<AudioSource> sources, bool muted, int volume)
    {
        float v = muted ? 0f : volume / 100f;
        foreach (var s in sources)
            if (s != null) s.volume = v;
    }

    // ---- progress upload ----

    /// <summary>Merges the results of the stage just ended with the best known ones and uploads them.</summary>
    public Routine SendData() => StartRoutine(UploadProgress());

    /// <summary>The upload routine (the stage manager starts it on the store directly).</summary>
    public IEnumerator UploadProgress()
    {
        var json = BuildUpload();
        Log.Info(json);

        // Kept before sending: a game closed or killed while the upload waits still has the result
        // for the next login. A record that was also delivered is merged again there, which changes nothing.
        var kept = ProgressOutbox.Add(json, UserUniqueID);
        var request = WebRequest.PostRaw(targetAPI, Encoding.UTF8.GetBytes(json));
        request.SetRequestHeader(headerKey, headerValue);
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("Authorization", ApiRequest.Bearer(sessionKey));
        yield return request.Send();

        Log.Info("text : " + Unescape(request.text));
        if (request.result != WebRequest.Result.Success)
        {
            Log.Info("not successfully sent data");
            // Stays kept and is sent again after the next login, so a result played offline is not lost.
            yield break;
        }
        ProgressOutbox.Remove(kept);
        var envelope = ApiEnvelope.Parse(request.text);
        if (envelope?.Code is not { } code) yield break;
        if (code == 200 && _sent is { } sent) TakeSent(sent.Level, sent.Star, sent.Merged);
        var line = code is 405 or 200 or 500 ? envelope.Root.Member("user_message") : envelope.Root.Member("message");
        if (line != null) Log.Info(line.AsText());
    }

    /// <summary>The progress record of the stage just ended, merged with the best earlier one; sets <see cref="currentLevelStar"/>.</summary>
    public string BuildUpload()
    {
        var level = data?.FirstOrDefault(d => d != null && d.level == currentLevel);
        var stages = level?.scores ?? [];
        int n = stages.Length;
        var previous = stages.Take(n).FirstOrDefault(s => s != null && s.stage == currentStage);

        int prevTime = previous?.time ?? 0, prevScore = previous?.score ?? 0, prevGem = previous?.gem ?? 0, prevStar = previous?.star ?? 0;
        var merged = new Scores(currentStage,
            Math.Max(prevTime, currentStageTime),
            Math.Max(prevScore, currentStageScore),
            Math.Max(prevGem, currentStageGem),
            Math.Max(prevStar, currentStageStar));

        int starSum = 0;
        for (int i = 0; i < n; i++) starSum = unchecked(starSum + (stages[i]?.star ?? 0));

        if (level == null || n == 0)
            currentLevelStar = currentStageStar;
        else if (previous != null)
        {
            int dividend = unchecked(starSum - prevStar + merged.star);
            currentLevelStar = dividend / n;
            Log.Info("Total Stars 2 : " + dividend + "divided by 2 : " + n);
        }
        else
        {
            int dividend = unchecked(starSum + merged.star);
            currentLevelStar = dividend / (n + 1);
            Log.Info("Total Stars : " + dividend + "divided by : " + (n + 1));
        }

        _sent = (currentLevel, currentLevelStar, merged);
        int total = unchecked(totalScore - prevScore + merged.score);
        return GameData.ToJson(lastUnlockedLevel, lastUnlockedStage, total, totalExperiencePoint, UserUniqueID,
            [new Data(currentLevel, currentLevelStar, [merged])]);
    }

    private (int Level, int Star, Scores Merged)? _sent;

    /// <summary>
    /// The service took the record: it becomes the best known one here too, and the total score is
    /// again the sum of the best stage scores, the figure the login gives and the leaderboard shows.
    /// </summary>
    public void TakeSent(int level, int levelStar, Scores merged)
    {
        var levels = (data ?? []).ToList();
        var record = levels.FirstOrDefault(d => d != null && d.level == level);
        if (record == null) { record = new Data(level, levelStar, []); levels.Add(record); }
        record.star = levelStar;
        var stages = (record.scores ?? []).Where(s => s != null).ToList();
        int at = stages.FindIndex(s => s.stage == merged.stage);
        if (at >= 0) stages[at] = merged; else stages.Add(merged);
        record.scores = [.. stages];
        data = [.. levels];
        totalScore = ScoreTotal(data);
        _sent = null;
    }

    /// <summary>The one total shown everywhere: the sum of the best score of every stage played.</summary>
    public static int ScoreTotal(IEnumerable<Data?>? levels)
        => (levels ?? []).Where(d => d != null).SelectMany(d => d!.scores ?? []).Where(s => s != null).Sum(s => s.score);

    /// <summary>Escapes such as \u0985 turned into characters; text that is not a valid escape sequence stays as it is.</summary>
    internal static string Unescape(string text)
    {
        try { return Regex.Unescape(text); }
        catch (ArgumentException) { return text; }
    }
}
