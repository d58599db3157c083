/*
 * Builds one button per entry of levelsImages and slides the strip holding them to follow the
 * slider. Start measures the canvas and the template, makes the open buttons and then the locked
 * ones, and sets the slider to the last open level. Later slider changes pass through
 * OnSliderValueChange to MoveLevelHolder, which animates the strip to HolderTargetX. A press
 * stores the level and hands over to the menu manager's OnLevelChoose. The level number is read
 * back from the button's place among its siblings, so the order of creation matters.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Menus;

/// <summary>
/// The level list: one button per level in a strip moved by a slider, open levels with their
/// stars, locked levels greyed with the locked picture.
/// </summary>
public sealed class LevelSelectionHandler : Behaviour
{
    /// <summary>One level button: an image with a button; child 0 the star row, each star's child 0 the filled star.</summary>
    public GameObject? levelButtonTemplate;
    public GameObject? unlockThisLevelPanel;
    public UIMaterial? greyScaleMat, defaultMat;
    public Sprite?[] levelsImages = [];
    public Sprite? lockedLevelsImage;
    public Sprite? smallStarBlank, smallStarFilled, largeStarBlank, largeStarFilled;
    public Slider? levelSlider;
    public int totalLevels;
    public int unlockedLevels;
    public Transform? levelsParent;
    public MainMenuManager? menuManager;
    /// <summary>
    /// The slider value of the last move, cut to a whole number, against which OnSliderValueChange
    /// compares.
    /// </summary>
    public int prevSliderValue;
    public float buttonWidth, buttonHeight;
    public float levelHolderWidth, levelsHolderStartPosX;
    public float screenWidth, screenHeight;
    public float defaultScreenWidth = 1920;

    /// <summary>Highest level number whose button may be pressed.</summary>
    public const int MaxPlayableLevel = 51;
    /// <summary>
    /// One more than MaxPlayableLevel: level 52 can be drawn as open, but gets no click listener.
    /// </summary>
    private const int MaxOpenLevels = 52;

    private readonly Random _random = new();

    protected override void Start()
    {
        menuManager ??= MainMenuManager.instance;
        var store = GameDataManager.instance;
        // The strip is laid out in canvas units, so the reference width is the canvas's own.
        var canvasRect = (Transform as RectTransform)?.RootCanvas?.GetComponent<RectTransform>()?.rect;
        // Comparing a missing width with 0 gives false, so no canvas and a canvas without size
        // both fall back to the world's screen width.
        screenWidth = canvasRect?.width > 0 ? canvasRect.Value.width : GameObject.World.ScreenWidth;
        screenHeight = canvasRect?.height > 0 ? canvasRect.Value.height : GameObject.World.ScreenHeight;
        levelsParent = menuManager?.levelButtonsHolder?.Transform ?? levelsParent;
        var templateRect = levelButtonTemplate?.Transform as RectTransform;
        // The width follows the canvas, the height does not: a template 300 wide on a canvas of
        // 1600 gives 300 * 1600 / 1920 = 250.
        buttonWidth = (templateRect?.rect.width ?? 0) * screenWidth / defaultScreenWidth;
        buttonHeight = templateRect?.rect.height ?? 0;

        totalLevels = levelsImages.Length;
        if (levelSlider != null)
        {
            levelSlider.minValue = 0;
            // The slider counts levels from 0; an empty list gives the range 0 to 0 instead of a
            // maximum of -1.
            levelSlider.maxValue = Math.Max(0, totalLevels - 1);
        }
        levelHolderWidth = buttonWidth * totalLevels;
        levelsHolderStartPosX = buttonWidth * totalLevels * 0.5f - buttonWidth * 0.5f;

        int u = Math.Max(1, store?.lastUnlockedLevel ?? 1);
        // The stored level does not go down: 12 replaces a stored 9, while 5 leaves the 9 in
        // place.
        if (u >= StoredPrefs.GetInt(PrefKeys.lastUnlockedLevel)) StoredPrefs.SetInt(PrefKeys.lastUnlockedLevel, u);
        // More open levels than pictures would have no button to show them on.
        unlockedLevels = Math.Clamp(store?.lastUnlockedLevel ?? 1, 1, Math.Max(1, Math.Min(MaxOpenLevels, totalLevels)));

        if (levelButtonTemplate != null && levelsParent != null)
        {
            // unlockedLevels is at least 1 even without pictures, so the second test keeps
            // levelsImages[0] from being read in an empty array.
            for (int i = 0; i < unlockedLevels && i < totalLevels; i++)
            {
                var go = MakeButton(levelsImages[i], defaultMat, $"Level {i + 1}");
                // go is declared inside the loop, so each listener keeps its own button.
                if (i + 1 <= MaxPlayableLevel) go.GetComponent<Button>()?.onClick.AddListener(() => OnLevelButtonPressed(go));
                var data = store?.data;
                int stars = data != null && i < data.Length && data[i] != null ? data[i].star : 0;
                ShowStars(go, stars);
            }
            // Starts where the open levels ended, which keeps names and sibling places in one
            // unbroken order.
            for (int i = unlockedLevels; i < totalLevels; i++)
            {
                var go = MakeButton(lockedLevelsImage, greyScaleMat, $"Level {i + 1}");
                StarRow(go)?.SetActive(false);
                go.GetComponent<Button>()?.onClick.AddListener(OnLockedLevelButtonPressed);
            }
        }

        prevSliderValue = 0;
        if (levelSlider != null) levelSlider.value = Math.Clamp(unlockedLevels - 1, levelSlider.minValue, levelSlider.maxValue);
        // Called directly because with one open level the value equals prevSliderValue (0), and
        // OnSliderValueChange would not move the strip.
        MoveLevelHolder();
    }

    private GameObject MakeButton(Sprite? picture, UIMaterial? material, string name)
    {
        var go = Instantiate(levelButtonTemplate!, levelsParent);
        go.Name = name;
        go.SetActive(true);
        var image = go.GetComponent<Image>();
        if (image != null)
        {
            image.sprite = picture;
            image.material = material;
        }
        return go;
    }

    private static GameObject? StarRow(GameObject button) => button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).GameObject : null;

    private static void ShowStars(GameObject button, int stars)
    {
        var row = StarRow(button);
        if (row == null) return;
        row.SetActive(true);
        for (int s = 0; s < row.Transform.ChildCount; s++)
        {
            var star = row.Transform.GetChild(s);
            // With 2 stars, children 0 and 1 are filled and the third stays blank.
            if (star.ChildCount > 0) star.GetChild(0).GameObject.SetActive(s < stars);
        }
    }

    /// <summary>Where the strip's X goes for the slider's value.</summary>
    public float HolderTargetX(float sliderValue) =>
        levelsHolderStartPosX - buttonWidth * (sliderValue - 1) + screenWidth * 110 / defaultScreenWidth;

    public void MoveLevelHolder()
    {
        if (levelsParent == null) return;
        // Ends a move still under way, so two tweens do not pull at the same X; SetTarget below
        // ties the new one to levelsParent for this call to find.
        levelsParent.DOKill();
        float value = levelSlider?.value ?? 0;
        prevSliderValue = (int)value;
        // The upper bound is exclusive, so a move lasts 1.20 to 1.99 seconds.
        float duration = _random.Next(120, 200) / 100f;
        // With 10 buttons of 200 on a width of 1920 the start is 900: value 0 gives 900 + 200 +
        // 110 = 1210, value 3 gives 900 - 400 + 110 = 610.
        var target = HolderTargetX(value);
        if (levelsParent is RectTransform rt)
            DOTween.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition = rt.anchoredPosition with { X = x }, target, duration).SetTarget(levelsParent);
        else levelsParent.DOLocalMoveX(target, duration);
    }

    public void OnChangeFocusedLevelButton(bool next)
    {
        if (levelSlider == null) return;
        levelSlider.value = Math.Clamp(levelSlider.value + (next ? 1 : -1), levelSlider.minValue, levelSlider.maxValue);
    }

    public void OnSliderValueChange()
    {
        if (levelSlider != null && (int)levelSlider.value != prevSliderValue) MoveLevelHolder();
    }

    public void OnLevelButtonPressed(GameObject pressed)
    {
        // Holds as long as the level buttons are the holder's first children, in level order.
        int level = pressed.Transform.GetSiblingIndex() + 1;
        Log.Info("Level " + level);
        var store = GameDataManager.instance;
        if (store != null) store.currentLevel = level;
        StoredPrefs.SetInt(PrefKeys.currentLevel, level);
        (menuManager ?? MainMenuManager.instance)?.OnLevelChoose();
    }

    public void OnLockedLevelButtonPressed() => unlockThisLevelPanel?.SetActive(true);
}
