using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Lessons;

/// <summary>
/// Plays the lesson step on show as a child would: watches a video to its end and presses Next,
/// or traces the letter's guide dots on the whiteboard with the pointer, attempt after attempt
/// (the lesson scene reloads after each), until the step is passed and Next moves on.
/// Won once the lesson has moved past the step it started on.
/// </summary>
public sealed class LessonBot : AutoplayBot
{
    /// <summary>Pen speed of a practised hand, in screen pixels per second (a child's is slower by its reach).</summary>
    public const float PenSpeed = 700f;
    /// <summary>The pen moves at most this far (pixels) between two frames, so no guide dot is skipped.</summary>
    public const float PenStep = 8f;
    /// <summary>Attempts after which a whiteboard step that keeps failing counts as lost.</summary>
    public const int MostAttempts = 9;

    private Level_1n2_Hander? _playing;
    private int _startStep = -1;
    private string _startLevel = "";
    private int _attempts;
    private int _lastScore;
    private bool _wasWhiteboard;

    private static Level_1n2_Hander? Sequencer => FindObjectOfType<Level_1n2_Hander>();

    private static bool IsWhiteboard(Level_1n2_Hander seq)
    {
        if (seq.LevelCount < 0 || seq.LevelCount >= seq.level.Count) return false;
        var types = seq.level[seq.LevelCount].stepTypes;
        return seq.index >= 1 && seq.index <= types.Count && types[seq.index - 1] == Level_1n2_Hander.StepType.WhiteBoard;
    }

    private static bool StepUp(Level_1n2_Hander seq)
    {
        if (seq.index < 1) return false;
        if (IsWhiteboard(seq)) return FindObjectOfType<DrawManager>() is { drawNodes.Length: > 0 };
        return seq.VideoWindow is { ActiveInHierarchy: true };
    }

    protected override bool ReadyToPlay()
    {
        var seq = Sequencer;
        if (seq == null || seq == _playing || !StepUp(seq)) return false;
        if (_startStep < 0)
        {
            _startStep = seq.index;
            _startLevel = seq.LevelCount.ToString();
        }
        return true;
    }

    protected override void Update()
    {
        // A reload brings a new sequencer: the play of the old one is over.
        if (_playing != null && _playing.IsDestroyed) Restart();
        base.Update();
    }

    protected override IEnumerator Play()
    {
        var seq = Sequencer!;
        _playing = seq;
        _wasWhiteboard = IsWhiteboard(seq);
        yield return Read();
        if (_wasWhiteboard) yield return Trace(seq);
        else yield return Watch(seq);
    }

    private IEnumerator Watch(Level_1n2_Hander seq)
    {
        var ui = seq.uiHander;
        yield return WaitFor(() => ui?.nextButton is { ActiveInHierarchy: true }, giveUpAfter);
        yield return React();
        yield return Tap(ui?.nextButton?.GetComponent<RectTransform>());
    }

    private IEnumerator Trace(Level_1n2_Hander seq)
    {
        var board = FindObjectOfType<DrawManager>()!;
        var path = board.drawPattern.Where(n => n >= 1 && n <= board.drawNodes.Length)
            .Select(n => board.drawNodes[n - 1].Transform as RectTransform).Where(rt => rt != null).Select(rt => ScreenCentre(rt!)).ToList();
        if (path.Count == 0) yield break;
        _attempts++;
        float speed = PenSpeed * pace.JoystickReach;
        // The pen is lifted where a stroke ends, as the stroke marks on the board show.
        var strokeStarts = DrawManager.StrokeStarts(path).ToHashSet();
        PointAt(path[0], true);
        yield return null;
        for (int i = 1; i < path.Count; i++)
        {
            if (strokeStarts.Contains(i))
            {
                Release();
                yield return null;
                PointAt(path[i], true);
                yield return null;
                continue;
            }
            var from = path[i - 1];
            var to = path[i];
            float along = 0, length = Vector2.Distance(from, to);
            while (along < length)
            {
                along = MathF.Min(length, along + MathF.Min(PenStep, speed * Time.unscaledDeltaTime));
                PointAt(Vector2.Lerp(from, to, length > 0 ? along / length : 1), true);
                yield return null;
            }
        }
        yield return null;
        Release();
        yield return null;
        if (board.patternArray.Length > 0 && board.array_base.Length > 0)
            _lastScore = DrawManager.LocalScore(board.patternArray, board.array_base);
        // Three passes bring the result panel; its Next moves on. Anything else reloads the board.
        yield return WaitFor(() => seq.LevelClear is { ActiveInHierarchy: true } || seq.IsDestroyed, 10f);
        if (seq.IsDestroyed || seq.LevelClear is not { ActiveInHierarchy: true }) yield break;
        // Next shows once the score and XP have counted up, which takes longer on a slow frame rate.
        var next = seq.uiHander?.stageClear?.GetComponent<RectTransform>() ?? seq.LevelClear.Transform.Find("StageClear") as RectTransform;
        yield return WaitFor(() => seq.IsDestroyed || next is { GameObject.ActiveInHierarchy: true }, 60f);
        yield return Read();
        int step = StoredPrefs.GetInt(PrefKeys.levelObjects, 0);
        for (int tries = 0; tries < 3 && !seq.IsDestroyed && StoredPrefs.GetInt(PrefKeys.levelObjects, 0) == step; tries++)
        {
            yield return Tap(next);
            yield return WaitFor(() => seq.IsDestroyed || StoredPrefs.GetInt(PrefKeys.levelObjects, 0) != step, 2f);
        }
    }

    private string PlayName => "lesson step " + Math.Max(_startStep, 0);

    protected override AutoplayResult? Outcome()
    {
        if (_startStep < 0) return null;
        var seq = Sequencer;
        int stored = StoredPrefs.GetInt(PrefKeys.levelObjects, _startStep);
        bool moved = stored != _startStep || seq is { LevelEnd.ActiveInHierarchy: true };
        int stars = _wasWhiteboard ? (seq?.StarCount ?? 0) : 0;
        if (moved)
        {
            if (_wasWhiteboard) stars = DrawManager.PassesPerStep;
            return new(PlayName, true, stars, _lastScore, Elapsed, $"level {_startLevel} step {_startStep} done");
        }
        if (_attempts > MostAttempts) return new(PlayName, false, stars, _lastScore, Elapsed, $"{_attempts - 1} attempts did not pass");
        var video = seq?.VideoWindow?.GetComponent<VideoHandler>();
        if (video?.Msg is { text.Length: > 0 } msg && !(video.videoPlayer?.isPlaying ?? false))
            return new(PlayName, false, 0, 0, Elapsed, "the video did not play: " + msg.text);
        return null;
    }

    protected override AutoplayResult Unfinished(string reason) => new(PlayName, false, 0, _lastScore, Elapsed, reason);
}
