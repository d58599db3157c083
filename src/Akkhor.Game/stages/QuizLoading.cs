using System.Collections;
using System.Text.RegularExpressions;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>
/// How a quiz stage gets ready, the same for every stage: the question set of (stage, set, level),
/// the stage's own bank built from it, the ten spoken clues one after the other, and the tutorial
/// gate. A stage fills in what differs (its bank, its set, a few switches) and reads the results;
/// its handler keeps its own fields and copies them from here.
/// </summary>
public sealed class QuizLoad<TBank> where TBank : class
{
    public const int ClueCount = StageRules.QuestionsPerStage;

    public required StageId Stage { get; init; }

    /// <summary>The question set, 1 to 3 (see <see cref="QuizLoading.RandomSet"/>).</summary>
    public int SetIndex { get; init; } = 1;

    /// <summary>Builds the stage's bank from the reply text, the store's level (null without a store) and the set.</summary>
    public required Func<string, int?, int, TBank> BuildBank { get; init; }

    /// <summary>The clue name of the bank's first question, which gives the clip-name prefix.</summary>
    public required Func<TBank, string> FirstClueName { get; init; }

    /// <summary>Throws <see cref="QuestionSetException"/> when the bank cannot be played by this scene.</summary>
    public Action<TBank>? Check { get; init; }

    public GameObject? LoadingPanel { get; init; }

    /// <summary>Whether the loading panel is shown while the set and clues come in (some stages keep their own screen).</summary>
    public bool ShowLoadingPanel { get; init; } = true;

    /// <summary>Log the level and the reply text.</summary>
    public bool LogReply { get; init; } = true;

    /// <summary>Only an unreachable server stops loading; an error reply goes on to the bank (and its precise error).</summary>
    public bool OnlyConnectionFailureStops { get; init; }

    /// <summary>A clue that cannot be fetched also shows the network-error panel (loading goes on).</summary>
    public bool ClueFailureShowsError { get; init; }

    /// <summary>Stands in for a clue that arrived but cannot be decoded.</summary>
    public AudioClip? NullClip { get; init; }

    // ---- results ----

    public TBank? Bank { get; private set; }
    public string ClipPrefix { get; private set; } = "";
    public AudioClip?[] Clues { get; } = new AudioClip?[ClueCount];

    /// <summary>The set and clues are in and the tutorial gate has run.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Loading stopped: the network-error or the could-not-load panel is up.</summary>
    public bool Failed { get; private set; }

    /// <summary>The routine; run it on the stage controller (the handler's own object).</summary>
    public IEnumerator Run(Behaviour controller)
    {
        if (ShowLoadingPanel) LoadingPanel?.SetActive(true);
        int level = StoredPrefs.GetInt(PrefKeys.currentLevel);
        using var request = Api.Get(QuizLoading.SetPath(Stage, SetIndex, level));
        if (LogReply) Log.Info("level : " + level);
        yield return request.Send();
        bool stops = OnlyConnectionFailureStops
            ? request.result == WebRequest.Result.ConnectionError
            : request.result != WebRequest.Result.Success;
        if (stops)
        {
            Log.Error(request.error ?? "question set request failed");
            Failed = true;
            GameManager.instance?.NetworkError();
            yield break;
        }
        if (LogReply) Log.Info(Unescaped(request.text));
        try
        {
            var bank = BuildBank(request.text ?? "", GameDataManager.instance?.currentLevel, SetIndex);
            Check?.Invoke(bank);
            ClipPrefix = StageRules.ClipPrefix(FirstClueName(bank));
            Bank = bank;
        }
        catch (QuestionSetException e)
        {
            Failed = true;
            GameManager.instance?.StageCouldNotLoad(e.Message);
            yield break;
        }

        for (int i = 0; i < ClueCount; i++)
        {
            var name = ClipPrefix + (i + 1);
            var url = Api.AudioClueUrl(name);
            Log.Info(url);
            using var clip = WebRequest.GetAudioClip(url);
            yield return clip.Send();
            if (clip.result == WebRequest.Result.ConnectionError)
            {
                Log.Error(clip.error ?? "clue download failed");
                if (ClueFailureShowsError) GameManager.instance?.NetworkError();
                continue;
            }
            if (clip.audioClip is { } c)
            {
                c.name = name;
                Clues[i] = c;
            }
            else Clues[i] = NullClip;
        }

        LoadingPanel?.SetActive(false);
        QuizLoading.TutorialGate(controller, Stage);
        Loaded = true;
    }

    private static string Unescaped(string? text)
    {
        try { return Regex.Unescape(text ?? ""); }
        catch (ArgumentException) { return text ?? ""; }
    }
}

/// <summary>The steps of a quiz stage that are the same everywhere, apart from the loading routine itself.</summary>
public static class QuizLoading
{
    /// <summary>"/api/v1/get-game-data/" + stage + "/" + set + "/" + level.</summary>
    public static string SetPath(StageId stage, int setIndex, int level)
        => "/api/v1/get-game-data/" + stage.Adventure + "/" + setIndex + "/" + level;

    /// <summary>Refuses a set with fewer questions than the stage poses before its castle opens.</summary>
    public static void RequireQuestions(int count, int needed)
    {
        if (count < needed) throw new QuestionSetException($"the set has {count} questions, {needed} needed");
    }

    /// <summary>Stages with three sets draw one at random (uniform over 1 to 3).</summary>
    public static int RandomSet() => Shuffler.rng.Next(1, 4);

    /// <summary>
    /// On a first visit in level 1 the stage's picture tutorial opens (and starts the countdown
    /// when it closes); otherwise the countdown starts at once.
    /// </summary>
    public static void TutorialGate(Behaviour controller, StageId stage)
    {
        bool seen = StoredPrefs.GetInt(stage.TutorialKey, 0) != 0 || StoredPrefs.GetInt(PrefKeys.currentLevel, 0) > 1;
        if (seen)
        {
            var timer = controller.GetComponent<Timer>();
            if (timer != null) timer.timerIsRunning = true;
        }
        else
        {
            var tutorial = controller.GetComponent<SimpleInstructionManager>();
            if (tutorial != null) tutorial.enabled = true;
        }
    }

    /// <summary>The first of <paramref name="clues"/> named <paramref name="name"/> (empty slots skipped), or null.</summary>
    public static AudioClip? FindClue(IReadOnlyList<AudioClip?> clues, string name)
    {
        foreach (var clip in clues)
            if (clip != null && clip.name == name) return clip;
        return null;
    }

    /// <summary>Plays the clue named <paramref name="name"/> on <paramref name="source"/> and shows its name; false when there is none.</summary>
    public static bool ReplayClue(IReadOnlyList<AudioClip?> clues, string name, AudioSource? source, Text? nameLabel = null)
    {
        var clip = FindClue(clues, name);
        if (clip == null) return false;
        if (source != null)
        {
            source.clip = clip;
            source.Play();
        }
        if (nameLabel != null) nameLabel.text = clip.name;
        return true;
    }
}

/// <summary>
/// One judgement per tap: after a judgement, presses within <see cref="Window"/> seconds are taken
/// for the same tap (a double tap would otherwise judge the next question, posed at once, with the
/// same answer object).
/// </summary>
public sealed class JudgeGuard
{
    public const float DefaultWindow = 0.5f;

    public float Window { get; init; } = DefaultWindow;
    private float _last = float.NegativeInfinity;

    /// <summary>True (and the window starts) when a judgement may run at <paramref name="now"/>.</summary>
    public bool TryJudge(float now)
    {
        if (now - _last < Window) return false;
        _last = now;
        return true;
    }
}
