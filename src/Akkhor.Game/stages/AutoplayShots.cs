using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// Pictures of an autoplay run, to see what a child sees: "start.png" a moment after the play
/// begins, "mid.png" once the run is in the middle of its play, and at the end "stars.png" (a win)
/// or "end.png" (any other end) after the end panel has had time to come up whole. The run is
/// held open after the bot has finished until that last picture is saved. The host steps it once
/// a frame; <c>save</c> asks for a picture of the next frame drawn and <c>saved</c> tells which
/// picture was saved last, so the last one is known to be written before the run exits.
/// </summary>
public sealed class AutoplayShots
{
    /// <summary>Unscaled seconds after the play begins for the first picture (the first panel has grown by then).</summary>
    public const float StartDelay = 1.5f;
    /// <summary>How long the run must stay in mid-play before its picture: the character is on its way.</summary>
    public const float MidHold = 1.5f;
    /// <summary>Unscaled seconds from the end of the run to its picture: the stars and buttons have appeared.</summary>
    public const float EndHold = 2.5f;
    /// <summary>Frames to wait for the last picture to be written before giving up on it.</summary>
    public const int SaveFrames = 30;

    private readonly string _folder;
    private readonly AutoplayBot _bot;
    private readonly Action<string> _save;
    private readonly Func<string?> _saved;
    private float _sincePlay, _inMid, _sinceEnd;
    private bool _startTaken, _midTaken;
    private string? _last;
    private int _waitingFrames;

    public AutoplayShots(string folder, AutoplayBot bot, Action<string> save, Func<string?> saved)
    {
        _folder = folder;
        _bot = bot;
        _save = save;
        _saved = saved;
    }

    /// <summary>The pictures asked for so far, in order.</summary>
    public List<string> Taken { get; } = new();

    /// <summary>True once the last picture is saved (or could not be): the run may exit.</summary>
    public bool Done { get; private set; }

    /// <summary>One frame: <paramref name="dt"/> is the frame's unscaled time.</summary>
    public void Step(float dt)
    {
        if (Done) return;
        if (_last != null)
        {
            // The end picture was asked for: wait until it is written.
            if (_saved() == _last || ++_waitingFrames > SaveFrames) Done = true;
            return;
        }
        if (_bot.IsFinished)
        {
            _sinceEnd += dt;
            if (_sinceEnd < EndHold) return;
            _last = Take(_bot.Result!.Won ? "stars.png" : "end.png");
            return;
        }
        if (!_bot.PlayStarted) return;
        _sincePlay += dt;
        if (!_startTaken && _sincePlay >= StartDelay)
        {
            _startTaken = true;
            Take("start.png");
            return;
        }
        _inMid = _bot.InMidPlay ? _inMid + dt : 0;
        if (_startTaken && !_midTaken && _inMid >= MidHold)
        {
            _midTaken = true;
            Take("mid.png");
        }
    }

    private string Take(string name)
    {
        var path = Path.Combine(_folder, name);
        Taken.Add(path);
        _save(path);
        return path;
    }
}
