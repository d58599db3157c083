/*
 * Builds the objects that later scenes depend on: the scene loader with its loading screen, and
 * the game data store. Register hands Build to the scene system under index 0. Build creates the
 * loader first, hangs the canvas beneath it, draws two alternative title blocks and a progress
 * bar, and finally gives the loader references to the parts it has to change while loading.
 */
using Akkhor.Game.Localization;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Core;

namespace Akkhor.Game.Scenes;

/// <summary>
/// Build index 0: the scene loader (carrying the full-screen loading screen, so it survives
/// with it) and the game data store. Both stay for the whole run.
/// </summary>
public static class BootScene
{
    public const int BuildIndex = 0;
    public const string Name = "Boot";

    // Layout in reference units (1920x1080).
    private const int LoadingSortingOrder = 1000;
    private static readonly Vector2 BarSize = new(1000, 48);
    private static readonly Vector2 BarPosition = new(0, -330);
    private static readonly Vector2 PercentPosition = new(0, -400);
    private static readonly Vector2 MakerLogoSize = new(360, 360);
    private static readonly Vector2 TitleArtSize = new(1000, 500);
    private static readonly Color Backdrop = Color.Hex("#1E2A5A");
    private static readonly Color BarBack = Color.Hex("#0F1636");
    private static readonly Color BarFill = Color.Hex("#FFB938");

    public static void Register(SceneSystem scenes) => scenes.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        var loaderObject = new GameObject("SceneLoader");
        var loader = loaderObject.AddComponent<SceneLoader>();

        var canvas = Ui.Canvas("LoadingCanvas", LoadingSortingOrder);
        // Being a child of the loader ties the canvas to the loader's lifetime; as a separate
        // object it would not be kept along with it.
        canvas.Transform.SetParent(loaderObject.Transform, false);

        var screen = Ui.Panel(canvas.Transform, "LoadingScreen", Backdrop);

        var maker = Ui.Rect(screen.Transform, "KWDLoading", new Vector2(0, 60), new Vector2(900, 560));
        // The picture sits at 80 and the name at -170 within the block, so the 360-high logo ends
        // at -100 and the label starts at -125.
        Ui.Image(maker, "Logo", new Vector2(0, 80), MakerLogoSize, LoadingArt.Sprite(LoadingArt.Maker()));
        Ui.Label(maker, "Name", "", new Vector2(0, -170), new Vector2(900, 90), fontSize: 64, color: Color.white).Say(Catalogue.Home.MakerName);

        var game = Ui.Rect(screen.Transform, "PIPPLoading", new Vector2(0, 80), TitleArtSize);
        Ui.Image(game, "TitleArt", Vector2.Zero, TitleArtSize, LoadingArt.Sprite(LoadingArt.Title()));
        Ui.Label(game, "Title", "", new Vector2(0, 150), new Vector2(900, 150), fontSize: 120, color: Color.white).Say(Catalogue.Home.GameTitle);
        // Both title blocks occupy the middle of the same screen, so only the maker's block is
        // visible at the start.
        game.GameObject.SetActive(false);

        var bar = Ui.Box(screen.Transform, "ProgressBar", BarPosition, BarSize, BarBack);
        var fill = Ui.Image(bar.Transform, "Fill", Vector2.Zero, BarSize, color: BarFill);
        // In filled mode the bar shows progress through fillAmount from 0 to 1, and its size stays
        // at BarSize.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0;
        var percent = Ui.Label(screen.Transform, "ProgressText", "0%", PercentPosition, new Vector2(400, 70), fontSize: 48, color: Color.white);

        // The loader gets its parts by reference, so a part that is rebuilt or replaced must be
        // assigned here again.
        loader.loadingScreen = screen.GameObject;
        loader.progressFill = fill;
        loader.progressionAmountText = percent;
        loader.KWDLoading = maker.GameObject;
        loader.PIPPLoading = game.GameObject;

        new GameObject("GameDataManager").AddComponent<GameDataManager>();
    }
}
