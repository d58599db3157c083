/*
 * Registers two scenes whose builders differ only in the BookReader.Kind they pass to Build. Build
 * lays out the canvas, adds a BookReader to it and hands that component the picture, labels and
 * turn buttons. From then on the reader works through those references, and a tap on a turn button
 * calls back into it.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Menus;

namespace Akkhor.Game.Scenes;

/// <summary>Build indices 11 and 12: the playbook and the e-book readers, the same screen for both.</summary>
public static class ReaderScenes
{
    public const int PlaybookIndex = 11, EbookIndex = 12;
    public const string PlaybookName = "Playbook", EbookName = "Ebook";

    /// <summary>
    /// Used for the layout and also as the reader's pageWidth and pageHeight, so a change here
    /// alters both together.
    /// </summary>
    private static readonly Vector2 PageFrame = new(1400, 860);
    // round pictures: square buttons keep them round, and white leaves their own colours
    private static readonly Vector2 TurnButton = new(180, 180);
    private static readonly Color Backdrop = Color.Hex("#FFF4D6");

    public static void Register(SceneSystem scenes)
    {
        scenes.Register(PlaybookIndex, PlaybookName, s => Build(s, BookReader.Kind.Playbook));
        scenes.Register(EbookIndex, EbookName, s => Build(s, BookReader.Kind.Ebook));
    }

    public static void Build(Scene scene, BookReader.Kind kind)
    {
        var canvas = Ui.Canvas("ReaderCanvas", 10);
        var t = canvas.Transform;
        Ui.Panel(t, "Background", Backdrop).raycastTarget = false;
        var reader = canvas.GameObject.AddComponent<BookReader>();
        // Set after AddComponent has returned, so BookReader code that runs during the add cannot
        // count on these fields.
        reader.kind = kind;
        reader.pageWidth = (int)PageFrame.X;
        reader.pageHeight = (int)PageFrame.Y;

        var frame = Ui.Rect(t, "Page", new Vector2(0, 10), PageFrame);
        var page = Ui.Rect(frame, "Picture", Vector2.Zero, PageFrame).GameObject.AddComponent<RawImage>();
        page.raycastTarget = false;
        // The picture starts hidden, so it has to be enabled before a page can show.
        page.enabled = false;
        reader.pageImage = page;
        reader.messageText = Ui.Label(t, "Message", "", Vector2.Zero, new Vector2(1200, 300), fontSize: 56);
        reader.pageLabel = Ui.Label(t, "PageNumber", "", new Vector2(0, -490), new Vector2(400, 70), fontSize: 40);

        // The frame reaches 700 units from the centre and this button's inner edge is at 860 - 90
        // = 770, which leaves 70 units clear.
        reader.previousButton = Ui.IconButton(t, "Previous", HomeArt.Sprite("icons/back"), new Vector2(-860, 0), TurnButton, reader.PreviousPage, Color.white);
        reader.nextButton = Ui.IconButton(t, "Next", HomeArt.Sprite("icons/next"), new Vector2(860, 0), TurnButton, reader.NextPage, Color.white);
        var back = canvas.GameObject.AddComponent<EbookReaderCanvas>();
        Ui.IconButton(t, "Back", HomeArt.Sprite("icons/home"), new Vector2(-860, 440), new Vector2(130, 130), back.Back, Color.white);
    }
}
