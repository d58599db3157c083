/*
 * Saves the gender, then loads the scene whose number is written in the serial label.
 */
using System.Globalization;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Net;

/// <summary>Quick chooser: store the character and go straight to the scene named by <see cref="serial"/>.</summary>
public sealed class ChooseCharacter : Behaviour
{
    public int nextSceneIndex;
    public Text? serial;

    public void OnBoySelection() => Choose("B");
    public void OnGirlSelection() => Choose("G");

    private void Choose(string gender)
    {
        StoredPrefs.SetString(PrefKeys.gender, gender);
        // TryParse writes its result straight into nextSceneIndex, so text such as "abc" sets the
        // field to 0 and no scene is loaded. The gender is already stored by then.
        if (!int.TryParse((serial?.text ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out nextSceneIndex))
        {
            Log.Warning("character chooser: the scene number is not a number");
            return;
        }
        SceneManager.LoadScene(nextSceneIndex);
    }
}
