/*
 * Checks that the words shown and spoken in the game come from the Catalogue, in English and in
 * Bengali. CatalogueLineTests looks at the lines, their voice clips and how the language is
 * chosen. The other two classes run home, lesson and stage scenes and scan their labels with
 * Unbound and WrongLanguage. The current language is static state, so the tests that switch it put
 * English back in a finally block, and the scene classes share one xUnit collection so that they
 * do not run in parallel with each other.
 */
using System.Text;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;
using Akkhor.Game.Menus;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Lessons;
using Akkhor.Game.Tests.Stages;
using Akkhor.Game.Tests.Support;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

/// <summary>
/// These tests build no scene; they read catalogue lines, clips and settings directly.
/// </summary>
public class CatalogueLineTests
{
    /// <summary>
    /// The Bengali Unicode block. The danda (U+0964) lies outside it, but it is punctuation, so the
    /// char.IsLetter filter drops it before this check.
    /// </summary>
    private static bool IsBengali(char c) => c is >= '\u0980' and <= '\u09FF';

    [Fact]
    public void Every_line_has_both_languages_and_its_Bengali_survives_the_label_font()
    {
        // Problems are collected rather than asserted one at a time, so a single run reports every
        // faulty line.
        var problems = new List<string>();
        foreach (var line in Catalogue.All)
        {
            // An empty language ends the checks for this line, since the later ones need both
            // texts.
            if (string.IsNullOrWhiteSpace(line.English) || string.IsNullOrWhiteSpace(line.Bengali)) { problems.Add($"{line.Key}: a language is empty"); continue; }
            // A line fixed to English still needs both texts, but its Bengali one is not held to
            // the script and font checks below.
            if (line.Fixed == Language.English) continue;
            // char.IsLetter is false for vowel signs and hasanta, which are combining marks, so
            // this list holds only consonants, independent vowels and letters of other scripts.
            var letters = line.Bengali.Replace("{0}", "").Replace("{1}", "").Where(char.IsLetter).ToList();
            // an ASCII letter in a Bijoy label is a Bijoy code: it would show as some Bengali letter
            if (letters.Any(char.IsAscii)) problems.Add($"{line.Key}: Latin letters in the Bengali \"{line.Bengali}\"");
            // Catches other scripts too, such as Devanagari; a Latin letter is reported both here
            // and above.
            if (letters.Count > 0 && !letters.All(IsBengali)) problems.Add($"{line.Key}: the Bengali \"{line.Bengali}\" is not all Bengali");
            // A line for children may be letterless in Bengali only if its English is letterless
            // too, as with a bare number.
            if (line.ForChild && letters.Count == 0 && line.English.Any(char.IsLetter)) problems.Add($"{line.Key}: no Bengali words for a child");
            // Goes the way a label does: to Bijoy codes, then back to the text those codes show in
            // the Bijoy font. A letter the table cannot carry comes back different.
            var shown = TextShaper.DisplayText(new Converter().Convert(line.Bengali), FontKind.Bijoy);
            var expected = line.Bengali.Normalize(NormalizationForm.FormC);
            // digits come back as Bengali digits; everything else as it was written
            var asDigits = new string(expected.Select(c => c is >= '0' and <= '9' ? (char)('\u09E6' + (c - '0')) : c).ToArray());
            // Either form passes. A "3" in the line may show as "3" or as U+09E9, which is U+09E6
            // plus 3; any other difference is a problem.
            if (shown != expected && shown != asDigits) problems.Add($"{line.Key}: \"{line.Bengali}\" shows as \"{shown}\"");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Keys_are_unique_and_spoken_lines_have_their_clips_in_both_languages()
    {
        // A key used twice makes the distinct count smaller than the line count.
        Assert.Equal(Catalogue.All.Count, Catalogue.All.Select(l => l.Key).Distinct().Count());
        var spoken = Catalogue.All.Where(l => l.Spoken).ToList();
        Assert.NotEmpty(spoken);
        // Looks up each spoken line in both languages and keeps the resource path of each clip
        // that is not found, so the failure message lists exactly what has to be added.
        var missing = spoken.SelectMany(l => new[] { Language.Bengali, Language.English }.Where(lang => Voice.Clip(l, lang) == null).Select(lang => Voice.ResourcePath(l, lang))).ToList();
        Assert.True(missing.Count == 0, "no clip for " + string.Join(", ", missing));
    }

    /// <summary>
    /// The columns are the stored choice, the value from the settings, LANG and LC_MESSAGES. Each
    /// row makes a lower source disagree with a higher one or leaves the higher one out, so the
    /// result shows which source won. With nothing set at all the answer is English.
    /// </summary>
    [Theory]
    [InlineData(null, "", "bn_BD.UTF-8", null, Language.Bengali)]
    [InlineData(null, "", "en_GB.UTF-8", "bn_IN", Language.Bengali)]   // LC_MESSAGES before LANG
    [InlineData(null, "", "bn_BD.UTF-8", "C", Language.English)]
    [InlineData(null, "", null, null, Language.English)]
    [InlineData(null, "en", "bn_BD.UTF-8", null, Language.English)]    // akkhor.json before the locale
    [InlineData(null, "bn", "C.UTF-8", null, Language.Bengali)]
    [InlineData("en", "bn", "bn_BD.UTF-8", null, Language.English)]    // the settings screen before both
    [InlineData("xx", "bn", "C", null, Language.Bengali)]              // a bad stored value is ignored
    public void The_language_comes_from_the_stored_choice_then_the_setting_then_the_locale(string? stored, string setting, string? lang, string? messages, Language expected)
    {
        // A fresh folder with a random name keeps runs apart. The finally block runs before the
        // using objects are disposed, so the settings and prefs are cleared while this folder and
        // these settings are still in use.
        using var folder = UserData.Use(Path.Combine(Path.GetTempPath(), "akkhor-lang-" + Guid.NewGuid().ToString("N")));
        using var settings = Settings.UseOwn();
        try
        {
            Settings.Language = setting;
            // Null means the key is never written, which is a different case from a stored value
            // that is not a language, such as "xx".
            if (stored != null) Prefs.SetString(LanguageChoice.PrefKey, stored);
            // The variables are handed over through a lookup function, so the result does not
            // depend on the locale of the machine and the process environment is left alone. A
            // null entry reads like a variable that is not set.
            var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_MESSAGES"] = messages };
            Assert.Equal(expected, LanguageChoice.Resolve(n => env.GetValueOrDefault(n)));
        }
        finally { Settings.Reset(); Prefs.DeleteAll(); }
    }

    /// <summary>
    /// An accepted value is kept as it was written: "english" stays "english" and is not shortened
    /// to "en". An unknown language leaves the setting empty.
    /// </summary>
    [Theory]
    [InlineData("{\"language\": \"bn\"}", "bn")]
    [InlineData("{\"language\": \"english\"}", "english")]
    [InlineData("{\"language\": \"fr\"}", "")]
    public void Akkhor_json_sets_the_language_and_a_bad_one_is_ignored(string json, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "akkhor-json-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The settings are static, so the test works on its own set and resets it before the
        // folder is deleted.
        using var settings = Settings.UseOwn();
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName), json);
            // The argument list and the dictionary are empty, so the language can only come from
            // the file just written in this folder.
            Settings.Load([], dir, new Dictionary<string, string>());
            Assert.Equal(expected, Settings.Language);
        }
        finally { Settings.Reset(); Directory.Delete(dir, true); }
    }
}

/// <summary>Screens in both languages: every label with words comes from the catalogue.</summary>
[Collection(GameStatics.Name)]
public class LanguageScreenTests
{
    /// <summary>Labels with letters that are not bound to a catalogue line (typed text, drop-down captions and data labels aside).</summary>
    internal static List<string> Unbound(World world, params string[] dataLabels)
    {
        // What a player types is no catalogue text, so the text components of input fields are
        // left out; the captions of drop-downs follow for the same kind of reason.
        var typed = world.FindObjectsOfType<InputField>(true).Select(f => f.textComponent).ToHashSet();
        var captions = world.FindObjectsOfType<Dropdown>(true).Select(d => d.captionText).ToHashSet();
        var found = new List<string>();
        foreach (var t in world.FindObjectsOfType<Engine.Text>(true))
        {
            // A label without a single letter, such as a number or a symbol, needs no catalogue
            // line.
            if (typed.Contains(t) || captions.Contains(t) || !t.text.Any(char.IsLetter)) continue;
            var path = PathOf(t.Transform);
            // The match is on the end of the whole path, so "Score" also lets through a label
            // named "HighScore". A longer ending such as "BigQuestionPanel/Clue" narrows the
            // exemption.
            if (dataLabels.Any(path.EndsWith)) continue;
            var binding = t.GameObject.GetComponent<CatalogueLabel>();
            // A CatalogueLabel that has no line yet counts as unbound, just like a label without
            // the component.
            if (binding?.line == null) found.Add($"{path}: \"{t.text}\"");
        }
        return found;
    }

    /// <summary>Bound labels that do not show their line in the current language (each brought up to date first, as showing it would).</summary>
    internal static List<string> WrongLanguage(World world)
    {
        var found = new List<string>();
        // The list is fixed before the loop starts to refresh labels.
        foreach (var b in world.FindObjectsOfType<CatalogueLabel>(true).ToList())
        {
            // A binding without a line is Unbound's business; here there is nothing to compare.
            if (b.line == null || b.label == null) continue;
            b.Refresh();
            // The arguments are compared along with the line, so a label with the right sentence
            // but old values filled in is reported too.
            if (!b.label.Shows(b.line, b.args)) found.Add($"{PathOf(b.Transform)}: {b.line.Key} shows \"{b.label.displayText}\"");
        }
        return found;
    }

    /// <summary>
    /// Builds the path from the root down by recursion, as in "HomeCanvas/Home/GameTitle", the same
    /// form that h.Find and h.Click take.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    [Fact]
    public void Home_screens_switch_language_from_the_settings_screen_and_keep_it_after_logging_out()
    {
        using var h = new HomeHost();
        try
        {
            var world = h.Host.World;
            // The names given here are the player's own data, which no catalogue line can hold.
            var unbound = Unbound(world, "PlayerName", "Email", "Score", "XP");
            Assert.True(unbound.Count == 0, "labels outside the catalogue:\n" + string.Join("\n", unbound));
            var title = h.Find<Engine.Text>("HomeCanvas/Home/GameTitle");
            Assert.Equal(("Akkhor", FontKind.Latin), (title.text, title.font));

            h.Click("HomeCanvas/Home/SettingsButton");
            h.Host.RunFrames(2);
            // The test begins in English, so the English button carries the mark before the
            // switch.
            Assert.True(h.Obj("HomeCanvas/Settings/Card/Language/English/InUse").ActiveSelf);
            Assert.True(h.Click("HomeCanvas/Settings/Card/Language/Bengali"));
            h.Host.RunFrames(2);
            Assert.Equal(Language.Bengali, Catalogue.Current);
            Assert.True(h.Obj("HomeCanvas/Settings/Card/Language/Bengali/InUse").ActiveSelf);
            // The title was looked up before the switch, so its new font shows that the existing
            // label was updated in place.
            Assert.Equal(FontKind.Bijoy, title.font);
            Assert.Equal("অক্ষর", title.displayText);
            // the button of each language stays in its own language
            Assert.Equal("English", h.Find<Engine.Text>("HomeCanvas/Settings/Card/Language/English/Text").text);
            // Run only after the switch, over the whole world, so screens that are not open now
            // are held to Bengali as well.
            var wrong = WrongLanguage(world);
            Assert.True(wrong.Count == 0, "labels not in Bengali:\n" + string.Join("\n", wrong));

            // the menu's own messages follow too, and a service's words stay readable in Latin
            var login = Akkhor.Game.Net.LoginHandler.instance!;
            login.OnUserTypeValueChanged(); // still on the prompt
            Assert.True(login.commentText!.Shows(Catalogue.Accounts.SelectValidType));
            Assert.Equal(FontKind.Bijoy, login.userTypeDropDown!.captionText!.font);

            h.Menu.OnLogOutYesButton();
            // Logging out must leave the language choice stored.
            Assert.Equal("bn", Prefs.GetString(LanguageChoice.PrefKey, ""));
            h.ReturnHome();
            // Resolve is called without a lookup here, so it works from the stored choice and the
            // real environment; the stored "bn" outranks the locale.
            Assert.Equal(Language.Bengali, LanguageChoice.Resolve());
            Assert.Equal("অক্ষর", h.Find<Engine.Text>("HomeCanvas/Home/GameTitle").displayText);
        }
        finally { Catalogue.Use(Language.English); }
    }

    [Fact]
    public void Lesson_labels_come_from_the_catalogue_in_both_languages()
    {
        // Each language gets a rig of its own, so the second pass does not start from labels left
        // by the first.
        foreach (var language in new[] { Language.English, Language.Bengali })
        {
            Catalogue.Use(language);
            try
            {
                // Declared inside the try, so the rig is disposed before the language goes back to
                // English.
                using var rig = new LessonRig();
                // The prefs are written after the rig is built and before Start, so the lesson
                // begins with them in place.
                Prefs.SetInt("currentLevel", 2);
                Prefs.SetInt("levelObjects", 2);
                Prefs.SetInt("SceneIndex", 1);
                rig.Start();
                // The letter being taught is lesson data, so it is exempt.
                var unbound = Unbound(rig.Host.World, "TargetLetter");
                Assert.True(unbound.Count == 0, $"{language}: labels outside the catalogue:\n" + string.Join("\n", unbound));
                var wrong = WrongLanguage(rig.Host.World);
                Assert.True(wrong.Count == 0, $"{language}: labels in the wrong language:\n" + string.Join("\n", wrong));
            }
            finally { Catalogue.Use(Language.English); }
        }
    }
}

/// <summary>The stage scenes in both languages: the kit's panels, the handlers' sentences and the tutorial.</summary>
[Collection(GameStatics.Name)]
public sealed class StageLanguageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own server,
    /// whose address goes to the harness as apiBase.
    /// </summary>
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    // numbers, clocks, the words on the boxes and tiles, the diagnostics and the English gloss (hidden in Bengali)
    private static readonly string[] DataLabels =
    [
        "GemCounter", "TimeText", "Gems", "TimeBonus", "Score", "Word/Label",
        "Letter", "BigQuestionPanel/Clue", "Debug/Set", "Debug/Answer", "Debug/Clip", "SoundsLike/Plain", "Split/Before", "Split/Mark", "AnswerField",
    ];

    /// <summary>
    /// The number is the one Catalogue.Tutorial.Steps takes: 1 loads stage one and 3 loads
    /// Stage3Scene. It is not a build index.
    /// </summary>
    public static TheoryData<Language, int> Cases() => new()
    {
        { Language.English, 1 }, { Language.Bengali, 1 }, { Language.English, 3 }, { Language.Bengali, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_stage_label_comes_from_the_catalogue_and_the_tutorial_and_big_panel_speak(Language language, int stage)
    {
        // Set before the scene loads, so the labels are built in this language from the start.
        Catalogue.Use(language);
        try
        {
            // The tutorial must count as unseen, or it would not open and the page checks below
            // would have nothing to look at.
            using var h = new StageHarness(level: 1, tutorialSeen: false, apiBase: _server.BaseUrl);
            if (stage == 1) h.LoadStage1(); else h.Load<Stage3Handler>(Stage3Scene.Scene);
            h.Host.RunFrames(2); // the tutorial opens on its first frame
            var world = h.Host.World;
            var unbound = LanguageScreenTests.Unbound(world, DataLabels);
            Assert.True(unbound.Count == 0, $"{language}: labels outside the catalogue:\n" + string.Join("\n", unbound));
            var wrong = LanguageScreenTests.WrongLanguage(world);
            Assert.True(wrong.Count == 0, $"{language}: labels in the wrong language:\n" + string.Join("\n", wrong));

            // the first tutorial page: its caption from the catalogue, spoken as it opens
            var tutorial = h.Kit.Tutorial;
            Assert.True(h.Kit.TutorialPanel.ActiveSelf);
            // Steps counts from zero, so the page that opens is step 0 and one move forward shows
            // step 1.
            var first = Catalogue.Tutorial.Steps(stage)[0];
            Assert.True(tutorial.caption!.Shows(first));
            tutorial.ChangeNextOrPrevImage(true);
            var second = Catalogue.Tutorial.Steps(stage)[1];
            Assert.True(tutorial.caption!.Shows(second));
            // Assert.Same wants the very same object, so Voice.Clip has to return one instance for
            // a given line and language.
            Assert.Same(Voice.Clip(second, language), tutorial.voice!.lastPlayed);

            // the big question panel says its instruction when it comes to the centre, and again from its speaker
            var voice = h.Kit.Quiz.Voice!;
            // Stage one has an instruction of its own; the other stage tested here uses the
            // tutorial's line for it.
            var instruction = stage == 1 ? Catalogue.Stage1.Title : Catalogue.Tutorial.RightPart;
            Assert.Same(Voice.Clip(instruction, language), voice.lastPlayed);
            // Stopped first, so that a playing source afterwards can only come from the speaker
            // button and not from the instruction still running.
            voice.source!.Stop();
            h.Kit.Quiz.SpeakerButton!.onClick.Invoke();
            Assert.True(voice.source.isPlaying);
        }
        finally { Catalogue.Use(Language.English); }
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Bengali)]
    public void Stage_one_shows_its_clue_as_the_child_can_use_it_and_speaks_it(Language language)
    {
        Catalogue.Use(language);
        try
        {
            using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
            h.LoadStage1();
            var handler = h.Handler;
            var quiz = h.Kit.Quiz;
            if (language == Language.English)
            {
                // the game's own English words, the clue as it came, and its gloss
                Assert.Equal($"Select the box that sounds sounds like \"{handler.currentClue}\"", quiz.QuestionText.text);
                // In English the clue is compared without conversion, as this label shows plain
                // text.
                Assert.Equal(handler.currentClue, quiz.BigClueText.text);
                Assert.True(quiz.SoundsLikeObj!.ActiveSelf);
            }
            else
            {
                // the Bengali word the clue stands for, in the Bengali font; no English gloss
                Assert.Equal(FontKind.Bijoy, quiz.BigClueText.font);
                // A label in the Bijoy font holds Bijoy codes and not Unicode, so the expected
                // answer goes through the converter first.
                Assert.Equal(new Converter().Convert(handler.currentAns), quiz.BigClueText.text);
                Assert.Contains(new Converter().Convert(handler.currentAns), quiz.QuestionText.text);
                Assert.False(quiz.SoundsLikeObj!.ActiveSelf);
            }
            // after the instruction the clue itself is heard
            h.Host.RunSeconds((quiz.Voice!.lastPlayed?.length ?? 0) + 0.5f);
            // The turn counts from 1 and the questions from 0, so turn 1 reads questions[0]. The
            // wait above is the length of the instruction clip plus half a second, or only the
            // half second if nothing was played.
            Assert.Equal(handler.qDBSTAGE!.questions[handler.turn - 1].audioClue, handler.source!.clip?.name);
            Assert.True(handler.source.isPlaying);
        }
        finally { Catalogue.Use(Language.English); }
    }
}
