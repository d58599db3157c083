using Akkhor.Engine;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Menus;

/// <summary>The two language buttons of the settings screen; the one in use is marked.</summary>
public sealed class LanguageButtons : Behaviour
{
    public Button? bengali, english;
    /// <summary>Shown over the button of the language in use.</summary>
    public GameObject? bengaliMark, englishMark;
    private bool _subscribed;

    protected override void OnEnable()
    {
        if (!_subscribed) { Catalogue.Changed += Refresh; _subscribed = true; }
        Refresh();
    }

    protected override void OnDisable() => Unsubscribe();
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed) { Catalogue.Changed -= Refresh; _subscribed = false; }
    }

    public void OnBengali() => LanguageChoice.Choose(Language.Bengali);
    public void OnEnglish() => LanguageChoice.Choose(Language.English);

    private void Refresh()
    {
        bool bn = Catalogue.Current == Language.Bengali;
        bengaliMark?.SetActive(bn);
        englishMark?.SetActive(!bn);
    }
}
