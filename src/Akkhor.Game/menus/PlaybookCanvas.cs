/*
 * Start opens or locks each shelf button from the saved level progress, and LoadPlayBook passes
 * the choice on through stored preferences, written before the scene loader is called.
 */
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Menus;

/// <summary>The playbook shelf: the playbook of each completed level opens with its cover.</summary>
public sealed class PlaybookCanvas : Behaviour
{
    /// <summary>One button per playbook: a label, child 2 the cover image, child 3 the lock mark.</summary>
    public List<Button> PlayBooks = new();
    public Sprite?[] images = [];

    public const int ReaderScene = GameScenes.Playbook;

    protected override void Start()
    {
        int level = GameDataManager.instance?.lastUnlockedLevel ?? 1;
        Log.Info($"playbooks: last unlocked level {level}");
        for (int i = 0; i < PlayBooks.Count; i++)
        {
            var button = PlayBooks[i];
            if (button == null) continue;
            // A playbook opens only once the level after it is unlocked: with level 3 unlocked,
            // buttons 0 and 1 open and button 2 stays locked; at level 1 none opens.
            bool open = i < level - 1;
            button.interactable = open;
            var t = button.Transform;
            // A locked button, one without a child 2, or one past the end of images keeps the
            // sprite it already has.
            if (open && t.ChildCount > 2 && i < images.Length && t.GetChild(2).GameObject.GetComponent<Image>() is { } cover) cover.sprite = images[i];
            if (t.ChildCount > 3) t.GetChild(3).GameObject.SetActive(!open);
            var label = button.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Say(Catalogue.Shelves.PlaybookName, i + 1);
        }
    }

    public void LoadPlayBook(int index)
    {
        StoredPrefs.SetInt(PrefKeys.currentPlaybook, index);
        StoredPrefs.SetInt(PrefKeys.SceneIndex, ReaderScene);
        SceneLoader.instance?.LoadStageScene(GameScenes.Home);
    }
}
