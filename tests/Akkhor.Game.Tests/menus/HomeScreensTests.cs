/*
 * Verifies that six screens of the home menu are built when first opened, and that building them
 * late makes no visible difference. HomeHost boots a home, and Open reaches a screen the way a
 * player does, by button or menu call. Describe turns a finished screen into text, so that a late
 * build can be compared with one made by AllBuiltAtOnce. The remaining tests cover the drawing
 * order, returning straight to the stage list, and the volume of sounds that come into being late.
 */
using System.Globalization;
using System.Text;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Menus;

/// <summary>The menu screens the home builds only when they first open.</summary>
public class HomeScreensTests
{
    /// <summary>
    /// The order counts: it is compared item by item with NotBuilt, so it must list the screens as
    /// NotBuilt does.
    /// </summary>
    private static readonly string[] Later =
        [HomeScreenNames.Settings, HomeScreenNames.Character, HomeScreenNames.Levels, HomeScreenNames.Stages, HomeScreenNames.Playbooks, HomeScreenNames.Ebooks];

    /// <summary>A home whose screens are all built with the scene, as one that builds nothing later would be.</summary>
    private static HomeHost AllBuiltAtOnce() => new(beforeBoot: () =>
    {
        var scenes = World.Current!.Scenes;
        // Subscribed before boot, so that the very first home load is caught. Later loads of the
        // home build everything too, while other scenes are passed over.
        scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.BuildIndex == GameScenes.Home) MainMenuManager.instance?.screens?.BuildAll();
        };
    });

    private static void Open(HomeHost h, string screen)
    {
        switch (screen)
        {
            case HomeScreenNames.Settings: Assert.True(h.Click("HomeCanvas/Home/SettingsButton")); break;
            case HomeScreenNames.Character: Assert.True(h.Click("HomeCanvas/Home/CharacterButton")); break;
            case HomeScreenNames.Playbooks: Assert.True(h.Click("HomeCanvas/Home/PlaybooksButton")); break;
            case HomeScreenNames.Ebooks: Assert.True(h.Click("HomeCanvas/Home/EbooksButton")); break;
            // Levels and stages are opened through the menu's own methods, the other screens by
            // clicking their buttons.
            case HomeScreenNames.Levels: h.Menu.OnPlayButton(); break;
            case HomeScreenNames.Stages:
                h.Menu.OnLevelChoose();
                // The stage list first runs a check behind its loading sign; describing it earlier
                // would record that passing state.
                Assert.True(h.RunUntil(() => !h.Obj("HomeCanvas/Stages/LoadingData").ActiveSelf), "the stage check did not finish");
                break;
        }
        h.Host.RunSeconds(2); // till the strip and the door have come to rest
        Assert.True(h.Obj("HomeCanvas/" + screen).ActiveInHierarchy, screen + " did not open");
    }

    /// <summary>Every object below <paramref name="t"/>: name, state, components, placement, text and listeners.</summary>
    private static string Describe(Transform t)
    {
        var sb = new StringBuilder();
        void Walk(Transform x, int depth)
        {
            var go = x.GameObject;
            // The indent grows with depth, so an object under the wrong parent gives a different
            // text even when all names match.
            sb.Append(' ', depth * 2).Append(go.Name).Append(go.ActiveSelf ? " on" : " off");
            foreach (var c in go.Components)
            {
                sb.Append(' ').Append(c.GetType().Name);
                switch (c)
                {
                    case RectTransform r:
                        // One decimal place hides tiny float differences, and the invariant
                        // culture keeps the decimal sign the same on every machine.
                        sb.Append(CultureInfo.InvariantCulture, $"({r.anchoredPosition.X:0.#},{r.anchoredPosition.Y:0.#} {r.sizeDelta.X:0.#}x{r.sizeDelta.Y:0.#})");
                        break;
                    case Engine.Text text: sb.Append('"').Append(text.text).Append('"'); break;
                    // Counting listeners catches a button that looks right but was left unwired or
                    // was wired twice.
                    case Button b: sb.Append(CultureInfo.InvariantCulture, $"[{b.onClick.ListenerCount} {b.interactable}]"); break;
                    case Image img: sb.Append('<').Append(img.sprite?.Name).Append(CultureInfo.InvariantCulture, $" {img.color}>"); break;
                }
            }
            sb.Append('\n');
            // Children are visited in sibling order after their parent, so a change of order also
            // shows up as a difference.
            for (int i = 0; i < x.ChildCount; i++) Walk(x.GetChild(i), depth + 1);
        }
        Walk(t, 0);
        return sb.ToString();
    }

    private static List<string> ScreensInOrder(HomeHost h)
    {
        var root = h.Obj("HomeCanvas").Transform;
        return [.. Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject.Name)];
    }

    [Fact]
    public void The_home_comes_up_and_works_with_none_of_its_screens_built()
    {
        using var h = new HomeHost();
        var screens = h.Menu.screens!;
        Assert.Equal(Later, screens.NotBuilt);
        foreach (var name in Later) Assert.Null(h.Host.FindWidgetObject("HomeCanvas/" + name));

        // the landing's own panels, the log-in and the quit question are there at once
        Assert.True(h.Click("HomeCanvas/Home/InfoButton"));
        Assert.True(h.Obj("HomeCanvas/Home/InfoPanel").ActiveSelf);
        Assert.True(h.Click("HomeCanvas/Home/NotLoggedInButtons/Login"));
        // The log-in panel is judged by the alpha of its CanvasGroup, where 1 is fully visible.
        Assert.Equal(1, h.Obj("HomeCanvas/LoginPanel").GetComponent<CanvasGroup>()!.alpha);
        h.Click("HomeCanvas/LoginPanel/Card/Back");
        Assert.True(h.Click("HomeCanvas/Home/QuitButton"));
        Assert.Same(h.Menu.quitCanvas, h.Menu.currentlyOpened);
        h.Menu.OnHomeButton();
        Assert.True(h.Click("HomeCanvas/Home/LeaderboardButton"));
        Assert.True(h.Obj("HomeCanvas/Leaderboard").ActiveSelf);
        Assert.True(h.Click("HomeCanvas/Leaderboard/Back"));
        // Repeated after all these clicks to show that using the landing has not built any screen
        // by the way.
        Assert.Equal(Later, screens.NotBuilt);

        // opening one builds that one only
        Open(h, HomeScreenNames.Settings);
        Assert.Equal(Later.Where(n => n != HomeScreenNames.Settings), screens.NotBuilt);
    }

    [Theory]
    [InlineData(HomeScreenNames.Settings)]
    [InlineData(HomeScreenNames.Character)]
    [InlineData(HomeScreenNames.Levels)]
    [InlineData(HomeScreenNames.Stages)]
    [InlineData(HomeScreenNames.Playbooks)]
    [InlineData(HomeScreenNames.Ebooks)]
    public void A_screen_built_when_it_opens_is_the_screen_built_with_the_home(string screen)
    {
        string built;
        // The first home is disposed at the end of this block, before the second one boots,
        // because World.Current is static. Only the description is carried over.
        using (var all = AllBuiltAtOnce())
        {
            Assert.Empty(all.Menu.screens!.NotBuilt);
            Open(all, screen);
            built = Describe(all.Obj("HomeCanvas/" + screen).Transform);
        }
        using var h = new HomeHost();
        Open(h, screen);
        Assert.Equal(built, Describe(h.Obj("HomeCanvas/" + screen).Transform));
    }

    [Fact]
    public void Screens_built_late_and_in_any_order_draw_in_their_own_places()
    {
        using var h = new HomeHost();
        // Differs on purpose from the order in Later, so that screens simply appended as they are
        // built would end up in the wrong places.
        foreach (var screen in new[] { HomeScreenNames.Ebooks, HomeScreenNames.Levels, HomeScreenNames.Settings, HomeScreenNames.Playbooks, HomeScreenNames.Character, HomeScreenNames.Stages })
        {
            Open(h, screen);
            // Goes back to the landing, whose buttons the next Open clicks; the screen is then
            // switched off so that it does not stay in front of them.
            h.Menu.OnHomeButton();
            h.Obj("HomeCanvas/" + screen).SetActive(false);
        }
        // under the log-in, the grown-up check and the loading panel, which must cover any screen
        string[] drawn = ["Home", "Settings", "Quit", "Character", "Levels", "Stages", "Playbooks", "Ebooks", "Leaderboard",
            "GuardianRegistration", "LoginPanel", "NewVersion", "LoadingData", "ParentalGate"];
        // Children of the canvas that are not listed are ignored, but each listed one must be
        // there once and in this order, as later siblings are drawn on top.
        Assert.Equal(drawn, ScreensInOrder(h).Where(drawn.Contains));
    }

    [Fact]
    public void A_home_opened_on_the_stage_list_builds_that_list_and_no_other()
    {
        using var h = new HomeHost();
        h.ReturnHome(PrefKeys.CanvasSelectStage);
        Assert.True(h.Obj("HomeCanvas/Stages").ActiveSelf);
        Assert.Equal(Later.Where(n => n != HomeScreenNames.Stages), h.Menu.screens!.NotBuilt);
    }

    [Fact]
    public void Sounds_of_a_screen_built_late_follow_the_volume_settings()
    {
        using var h = new HomeHost(beforeBoot: () =>
        {
            // Stored before boot, so the home starts with effects at 80 but muted.
            StoredPrefs.SetInt(PrefKeys.sfxVol, 80);
            StoredPrefs.SetInt(PrefKeys.sfxMute, 1);
        });
        Open(h, HomeScreenNames.Stages);
        var sounds = h.Obj("HomeCanvas/Stages").GetComponentsInChildren<AudioSource>(includeInactive: true);
        Assert.NotEmpty(sounds);
        // Mute wins over the stored 80. These sources did not exist when the home came up, so the
        // setting must have been applied when their screen was built.
        Assert.All(sounds, s => Assert.Equal(0f, s.volume));

        h.Store.sfxMuted = false;
        // The field alone changes nothing that is heard; this call passes it on to the sources.
        // They are the same objects as before and now go to 80 / 100 = 0.8.
        h.Store.SetSFXVolume();
        Assert.All(sounds, s => Assert.Equal(0.8f, s.volume, 3));
    }
}
