/*
 * Opens shelf books according to the last unlocked level, and stores the chosen book before
 * leaving for the reader.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Menus;

/// <summary>The e-book shelf: books open as levels are completed; a chosen book opens in the reader scene.</summary>
public sealed class EbookCanvas : Behaviour
{
    public List<Button> PlayBooks = new();

    public const int ReaderScene = GameScenes.Ebook;

    protected override void Start()
    {
        int level = GameDataManager.instance?.lastUnlockedLevel ?? 1;
        // Level 10 opens nothing, 11 opens index 1, and 51 opens indexes 1 and 2.
        if (level > 10) Unlock(1);
        if (level > 50) Unlock(2);
    }

    private void Unlock(int i)
    {
        if (i >= PlayBooks.Count || PlayBooks[i] == null) return;
        PlayBooks[i].interactable = true;
        if (PlayBooks[i].Transform.ChildCount > 0) PlayBooks[i].Transform.GetChild(0).GameObject.SetActive(false);
    }

    public void LoadEBook(int index)
    {
        // Stored before the load, because BookReader takes the index from here in its Start.
        StoredPrefs.SetInt(PrefKeys.currentEbook, index);
        StoredPrefs.SetInt(PrefKeys.SceneIndex, ReaderScene);
        SceneLoader.instance?.LoadStageScene(GameScenes.Home);
    }
}
