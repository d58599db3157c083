/*
 * Saves the gender and the typed name to StoredPrefs as soon as they change, so no confirm step is
 * needed. Start restores both and sends the gender through the same Select path as a tap, which
 * also sets the tints and sizes. Logging out takes two steps: one button opens the panel, and its
 * yes branch clears the preferences and returns to the login.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;

namespace Akkhor.Game.Net;

/// <summary>The character screen: boy or girl, the player's name, and the guardian's logout.</summary>
public sealed class CharacterSelectionHandler : Behaviour
{
    public UIMaterial? blueTintMat, defaultMat;
    public Image? boyImage, girlImage;
    public InputField? playerNameInput;
    public Text? warningText;
    public GameObject? logOutPanel;

    protected override void Start()
    {
        // the name given before is shown again, so it does not look lost
        if (playerNameInput != null && playerNameInput.text.Length == 0)
            playerNameInput.SetTextWithoutNotify(StoredPrefs.GetString(PrefKeys.PlayerName));
        // With nothing stored, the default "B" selects the boy and thereby also saves "B".
        switch (StoredPrefs.GetString(PrefKeys.gender, "B"))
        {
            case "B": OnBoySelection(); break;
            case "G": OnGirlSelection(); break;
        }
    }

    public void OnBoySelection() => Select("B", chosen: boyImage, other: girlImage);
    public void OnGirlSelection() => Select("G", chosen: girlImage, other: boyImage);

    private void Select(string gender, Image? chosen, Image? other)
    {
        StoredPrefs.SetString(PrefKeys.gender, gender);
        if (other != null) other.material = blueTintMat;
        if (chosen != null) chosen.material = defaultMat;
        // Running tweens are killed first, so an older scale tween can't pull against the new one
        // after quick taps.
        chosen?.Transform.DOKill();
        other?.Transform.DOKill();
        chosen?.Transform.DOScale(1.2f, 0.3f);
        other?.Transform.DOScale(1f, 0.15f);
    }

    public void OnPlayerNameInput() => StoredPrefs.SetString(PrefKeys.PlayerName, playerNameInput?.text ?? "");

    public void OnHomeButton() => MainMenuManager.instance?.OnHomeButton();

    public void OnLogOutButton() => logOutPanel?.SetActive(true);

    public void OnLogOutYesButton()
    {
        StoredPrefs.DeleteAll();
        GameDataManager.instance?.ToLogin();
        logOutPanel?.SetActive(false);
        MainMenuManager.instance?.homeCanvas?.SetActive(true);
        GameObject.SetActive(false);
    }

    public void OnLogOutNoButton() => logOutPanel?.SetActive(false);

    public IEnumerator RemoveWarningText()
    {
        yield return new WaitForSeconds(3f);
        var label = warningText;
        if (label == null) yield break;
        // The tween works on the local label, so it stays with one Text even if warningText is
        // reassigned during the fade.
        DOTween.To(() => label.color, c => label.color = c, label.color with { a = 0 }, 1f).SetTarget(label);
    }
}
