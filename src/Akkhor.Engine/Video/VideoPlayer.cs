/*
 * Plays a video by letting background threads decode while Update, on the caller's thread, shows
 * the result. Play and Seek create a Decoder for one start time; its thread probes the source,
 * starts a second thread for the sound and then fills a bounded frame queue. Update polls the
 * decoder's error, info and sound, advances the clock, copies the latest due frame into the
 * texture and detects the end. Pixel buffers travel from the decoder through the queue to Update
 * and back through a pool. A Decoder is not rewound: a new position means disposing it and making
 * another.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;

namespace Akkhor.Engine;

/// <summary>Thrown by <see cref="VideoPlayer.Play"/> when this machine has no video decoder.</summary>
public sealed class VideoDecoderMissingException : Exception
{
    public VideoDecoderMissingException(string message) : base(message) { }
}

/// <summary>
/// Plays a video file or address into <see cref="texture"/>, with its sound on the
/// <see cref="AudioSource"/> of the same object. Decoding runs the ffmpeg program in the
/// background (frames as raw RGBA, sound as 16-bit PCM); the picture waits for frames that are
/// not decoded yet, so a slow machine slows the video instead of skipping it.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public enum AspectRatio { FitHorizontally, FitVertically, FitInside, Stretch }

    public string url = "";
    public AspectRatio aspectRatio = AspectRatio.FitHorizontally;
    /// <summary>
    /// Scales both the clock and the sound's pitch; zero or less holds the picture and pauses the
    /// sound without changing isPlaying.
    /// </summary>
    public float playbackSpeed = 1f;
    public bool playOnAwake;
    public Texture2D? texture { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>
    /// Set by Update once the probe has answered and cleared by Stop; a seek leaves it, so size,
    /// rate and length stay valid meanwhile.
    /// </summary>
    public bool isPrepared { get; private set; }
    public double time { get; private set; }
    /// <summary>
    /// Seconds, or 0 when the probe found no duration; Seek then has no upper limit.
    /// </summary>
    public double length { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public double frameRate { get; private set; }
    /// <summary>Frames shown since the last Play.</summary>
    public int framesShown { get; private set; }

    /// <summary>The end of a video (not looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;
    /// <summary>The source could not be opened or decoded.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>The decoder program (AKKHOR_FFMPEG, else "ffmpeg" on the PATH).</summary>
    public static string FfmpegPath => Environment.GetEnvironmentVariable("AKKHOR_FFMPEG") is { Length: > 0 } p ? p : "ffmpeg";

    /// <summary>
    /// Null means not probed yet; a false answer is cached too, until ResetDecoderCheck.
    /// </summary>
    private static bool? s_available;

    /// <summary>Whether the decoder program can be started here.</summary>
    public static bool DecoderAvailable => s_available ??= Probe();

    /// <summary>Forgets the cached answer of <see cref="DecoderAvailable"/> (after the path changed).</summary>
    public static void ResetDecoderCheck() => s_available = null;

    /// <summary>
    /// Runs the program once with its version option. A start that throws, as when the program is
    /// not found, counts as no decoder.
    /// </summary>
    private static bool Probe()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(FfmpegPath, "-hide_banner -version")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return false;
            // Emptied before the wait, since a child blocked on a full pipe would not exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            // If the wait timed out, ExitCode throws because the process still runs, and the catch
            // turns that into false.
            return p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    private Decoder? _decoder;
    private string? _pendingError;
    /// <summary>
    /// Tells a finished run from a paused one: the decoder object remains after the end, so without
    /// this flag Play would try to resume it.
    /// </summary>
    private bool _ended;

    protected internal override void Start()
    {
        if (playOnAwake && !isPlaying) Play();
    }

    /// <summary>Starts (or resumes) playback. Throws when no decoder is installed.</summary>
    public void Play()
    {
        if (!DecoderAvailable) throw new VideoDecoderMissingException("no video decoder: install ffmpeg");
        // A live decoder that has not reached its end is resumed where it stands; otherwise
        // decoding starts over from zero.
        if (_decoder != null && !_ended) { isPlaying = true; GetComponent<AudioSource>()?.UnPause(); return; }
        StartDecoding(0);
        isPlaying = true;
    }

    /// <summary>
    /// The decoder is kept, so its thread goes on until the queue is full and then waits there.
    /// </summary>
    public void Pause()
    {
        isPlaying = false;
        GetComponent<AudioSource>()?.Pause();
    }

    public void Stop()
    {
        isPlaying = false;
        _decoder?.Dispose();
        _decoder = null;
        isPrepared = false;
        time = 0;
        GetComponent<AudioSource>()?.Stop();
    }

    /// <summary>Moves the playback time (clamped to the video).</summary>
    public void Seek(double seconds)
    {
        // Before Play or after Stop there is no run to move, so the call does nothing.
        if (_decoder == null) return;
        // With length 10, Seek(12) goes to 10 and Seek(-3) to 0.
        double to = Math.Max(0, length > 0 ? Math.Min(seconds, length) : seconds);
        bool wasPlaying = isPlaying;
        StartDecoding(to);
        isPlaying = wasPlaying;
    }

    /// <summary>
    /// Ends the old run before starting the next. The texture is left alone, so the last picture
    /// stays up until a new frame is due. Clearing _ended lets Play resume from a position sought
    /// after the end.
    /// </summary>
    private void StartDecoding(double from)
    {
        _decoder?.Dispose();
        _ended = false;
        framesShown = 0;
        time = from;
        var audio = GetComponent<AudioSource>();
        audio?.Stop();
        _decoder = new Decoder(url, from);
    }

    protected internal override void Update()
    {
        var d = _decoder;
        if (d == null) return;
        // The decoder thread just stores its error; raising the event here keeps handlers on the
        // thread that runs Update.
        if (d.Error is { } error && _pendingError == null)
        {
            _pendingError = error;
            Log.Warning($"video {url}: {error}");
            isPlaying = false;
            // A throwing handler is logged, so the decoder is still dropped and disposed below.
            try { errorReceived?.Invoke(this, error); } catch (Exception e) { EngineLog.Exception(e, this); }
            _decoder = null;
            d.Dispose();
            return;
        }
        _pendingError = null;
        if (!isPrepared && d.Info is { } info)
        {
            isPrepared = true;
            width = info.Width; height = info.Height; frameRate = info.Fps; length = info.Duration;
            texture ??= new Texture2D(width, height, "video");
            // An existing texture is reused; when its size differs it gets a zeroed RGBA buffer,
            // 640 x 360 x 4 = 921,600 bytes for example, so that whole frames fit the copy below.
            if (texture.Width != width || texture.Height != height) texture.SetPixels(new byte[width * height * 4], width, height);
        }
        if (!isPrepared) return;

        var audio = GetComponent<AudioSource>();
        // The sound arrives as one clip, possibly well after the first pictures, and is attached
        // once.
        if (audio != null && d.Sound != null && audio.clip != d.Sound)
        {
            audio.clip = d.Sound;
            audio.loop = false;
            // The clip begins at the decoder's start, not at the video's: at time 12.5 in a run
            // started at 10, it is entered at 2.5 seconds.
            if (isPlaying) { audio.Play(); audio.time = (float)Math.Max(0, time - d.Start); }
        }
        if (audio != null) audio.pitch = playbackSpeed <= 0 ? 1 : playbackSpeed;

        if (!isPlaying || playbackSpeed <= 0)
        {
            if (audio != null && audio.IsClipPlaying) audio.Pause();
            return;
        }
        // Also resumes a clip that was paused below a speed of zero or less, once the speed is
        // positive again.
        if (audio != null && audio.IsPaused) audio.UnPause();

        double next = time + Time.unscaledDeltaTime * playbackSpeed;
        // One frame's share of a second, used for the cap below: from start 0 at 25 fps with 10
        // frames decoded, time may reach 11 x 0.04 = 0.44.
        double frameDur = 1.0 / Math.Max(1, frameRate);
        // Wait for the decoder rather than run ahead of it.
        if (!d.Finished) next = Math.Min(next, d.Start + (d.Decoded + 1) * frameDur);
        time = next;
        byte[]? frame = null;
        // Takes the frames that are due and keeps the last, recycling those it replaces. The small
        // tolerance absorbs rounding in frame times. Removal goes through Frames, not Queue,
        // because Frames counts the free slots the decoder waits for.
        while (d.Queue.TryPeek(out var f) && f.Time <= time + 1e-6)
        {
            d.Frames.TryTake(out var taken);
            if (frame != null) d.Recycle(frame);
            frame = taken.Pixels;
            // Counts frames taken, including those replaced by a later one in the same Update.
            framesShown++;
        }
        if (frame != null && texture != null)
        {
            Buffer.BlockCopy(frame, 0, texture.Pixels, 0, Math.Min(frame.Length, texture.Pixels.Length));
            texture.Apply();
            d.Recycle(frame);
        }
        // Unknown while decoding runs. Afterwards the later of the two wins: 250 frames at 25 fps
        // give 10.0, but a probed length of 10.04 holds the end until then.
        double end = d.Finished ? Math.Max(length, d.Start + d.Decoded * frameDur) : double.MaxValue;
        if (d.Finished && d.Queue.IsEmpty && time >= end - 1e-6 && !_ended)
        {
            // Set before the event, so a handler that calls Play starts again from zero.
            _ended = true;
            isPlaying = false;
            time = end;
            try { loopPointReached?.Invoke(this); } catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }

    protected internal override void OnDestroy()
    {
        // Without this the decoder thread could wait forever at a full queue with its ffmpeg
        // process still alive.
        _decoder?.Dispose();
        _decoder = null;
    }

    /// <summary>
    /// Time is in seconds of the video, not of the decoding run; whoever takes the frame hands
    /// Pixels back with Recycle.
    /// </summary>
    private readonly record struct Frame(double Time, byte[] Pixels);

    private sealed record VideoInfo(int Width, int Height, double Fps, double Duration);

    /// <summary>One decoding run from a start time: probe, frames into a bounded queue, the sound in one go.</summary>
    private sealed class Decoder : IDisposable
    {
        /// <summary>
        /// Bounds memory as well as lead: at 1920 x 1080, 16 frames of 8,294,400 bytes are about
        /// 133 MB.
        /// </summary>
        private const int QueueFrames = 16;
        private readonly CancellationTokenSource _stop = new();
        private readonly ConcurrentBag<byte[]> _pool = new();
        /// <summary>
        /// Set by the two decoding threads so that Dispose can kill the programs.
        /// </summary>
        private Process? _video, _audio;

        /// <summary>
        /// The storage inside Frames, exposed for peeking; adding and taking go through Frames.
        /// </summary>
        public readonly ConcurrentQueue<Frame> Queue = new();
        public readonly BlockingCollection<Frame> Frames;
        public double Start { get; }
        /// <summary>
        /// Written by the decoder thread and polled by Update; volatile makes the finished record
        /// visible there. The error and sound fields work the same way.
        /// </summary>
        public volatile VideoInfo? InfoField;
        public VideoInfo? Info => InfoField;
        public volatile string? ErrorField;
        public string? Error => ErrorField;
        public volatile AudioClip? SoundField;
        public AudioClip? Sound => SoundField;
        private int _decoded;
        public int Decoded => Volatile.Read(ref _decoded);
        /// <summary>
        /// Set after the last frame is queued, so true together with an empty queue means no more
        /// pictures will come.
        /// </summary>
        private volatile bool _finished;
        public bool Finished => _finished;

        public Decoder(string url, double start)
        {
            Frames = new BlockingCollection<Frame>(Queue, QueueFrames);
            Start = start;
            // Own threads: decoding blocks on the pipe and on a full queue, which must not starve the thread pool.
            Background(() => Run(url));
        }

        /// <summary>
        /// Background threads do not keep the application alive when it closes during a blocked
        /// read.
        /// </summary>
        private static void Background(Action run) => new Thread(() => run()) { IsBackground = true, Name = "video decoder" }.Start();

        /// <summary>
        /// The caller must be done with the buffer, as the decoder will overwrite it. Beyond 18
        /// pooled buffers it is left to the garbage collector.
        /// </summary>
        public void Recycle(byte[] buffer) { if (_pool.Count < QueueFrames + 2) _pool.Add(buffer); }

        /// <summary>
        /// Publishes the info before any frame or sound can arrive. Failures after a stop are
        /// swallowed, since killing the programs can cause them.
        /// </summary>
        private void Run(string url)
        {
            try
            {
                var info = ProbeInfo(url);
                // ProbeInfo has already stored the error.
                if (info == null) return;
                InfoField = info;
                Background(() => DecodeSound(url));
                DecodeFrames(url, info);
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                // Keeps a more specific message if one is already stored.
                ErrorField ??= e.Message;
            }
            catch (Exception) { }
        }

        private static ProcessStartInfo Ffmpeg(IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo(FfmpegPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each entry as one argument, so spaces in an address or path need
            // no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            return psi;
        }

        /// <summary>
        /// Invariant form, because a locale with a decimal comma would write 12.3456 as 12,346
        /// instead of 12.346.
        /// </summary>
        private string Seek => Start.ToString("0.###", CultureInfo.InvariantCulture);

        // ffmpeg prints the stream line even when asked for no output; reading it spares a second program.
        private VideoInfo? ProbeInfo(string url)
        {
            // Prefers the ffprobe beside a configured ffmpeg, so /opt/tools/ffmpeg leads to
            // /opt/tools/ffprobe; if that file does not exist, it is started by name.
            var probePath = Path.Combine(Path.GetDirectoryName(FfmpegPath) ?? "", "ffprobe");
            var psi = new ProcessStartInfo(File.Exists(probePath) ? probePath : "ffprobe")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate:format=duration", "-of", "json", url })
                psi.ArgumentList.Add(a);
            string output, err;
            using (var p = Process.Start(psi)!)
            {
                // Both pipes are read at once; reading one after the other could deadlock when the
                // second fills up.
                var errTask = p.StandardError.ReadToEndAsync();
                output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                err = errTask.Result;
                if (p.ExitCode != 0) { ErrorField = string.IsNullOrWhiteSpace(err) ? "cannot open the video" : err.Trim(); return null; }
            }
            using var doc = JsonDocument.Parse(output);
            var streams = doc.RootElement.TryGetProperty("streams", out var s) ? s : default;
            if (streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0) { ErrorField = "no picture in the video"; return null; }
            var v = streams[0];
            int w = v.GetProperty("width").GetInt32(), h = v.GetProperty("height").GetInt32();
            // Used when the rate is missing or unusable.
            double fps = 25;
            if (v.TryGetProperty("r_frame_rate", out var r) && r.GetString() is { } rate)
            {
                var parts = rate.Split('/');
                // The rate is a fraction: 30000/1001 gives about 29.97, while 0/0 is refused and
                // leaves 25.
                if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var num) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var den) && den > 0 && num > 0) fps = num / den;
            }
            double duration = 0;
            if (doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var du) && du.GetString() is { } ds)
                double.TryParse(ds, CultureInfo.InvariantCulture, out duration);
            // Multiplied as long so huge sizes cannot overflow. The limit of 16,777,216 pixels
            // also keeps the frame size in bytes within an int.
            if (w <= 0 || h <= 0 || (long)w * h > 4096L * 4096) { ErrorField = "video size not supported"; return null; }
            return new VideoInfo(w, h, fps, duration);
        }

        private void DecodeFrames(string url, VideoInfo info)
        {
            // The fps filter gives evenly spaced frames, which is what allows a frame's time to be
            // computed from its index.
            var psi = Ffmpeg(["-v", "error", "-nostdin", "-ss", Seek, "-i", url, "-an", "-f", "rawvideo", "-pix_fmt", "rgba",
                "-vf", "fps=" + info.Fps.ToString("0.###", CultureInfo.InvariantCulture), "pipe:1"]);
            using var p = Process.Start(psi)!;
            _video = p;
            // Drained and ignored, so that messages cannot fill the pipe and block ffmpeg.
            _ = p.StandardError.ReadToEndAsync();
            var stream = p.StandardOutput.BaseStream;
            int size = info.Width * info.Height * 4;
            int n = 0;
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var buf = _pool.TryTake(out var b) && b.Length == size ? b : new byte[size];
                    int read = 0;
                    // A pipe read may return less than asked, so reads are joined until the frame
                    // is whole.
                    while (read < size)
                    {
                        int got = stream.Read(buf, read, size - read);
                        if (got <= 0) break;
                        read += got;
                    }
                    // The stream ended; an incomplete last frame is dropped.
                    if (read < size) break;
                    // Waits while 16 frames are queued, and a stop breaks the wait. From start 10
                    // at 25 fps, frame 50 gets time 12.0.
                    Frames.Add(new Frame(Start + n / info.Fps, buf), _stop.Token);
                    n++;
                    // Raised after the frame is queued, so the clock's cap does not count a frame
                    // Update cannot see.
                    Interlocked.Exchange(ref _decoded, n);
                }
            }
            catch (OperationCanceledException) { }
            p.WaitForExit();
            // A run that yielded some frames plays as far as it got; an error needs no frames at
            // all and a failing exit code.
            if (n == 0 && !_stop.IsCancellationRequested && p.ExitCode != 0) ErrorField ??= "the video could not be decoded";
            _finished = true;
        }

        /// <summary>
        /// Reads the whole sound into memory before publishing it: mono at 22,050 samples of 2
        /// bytes is 44,100 bytes a second, doubled once converted to floats.
        /// </summary>
        private void DecodeSound(string url)
        {
            const int rate = 22050;
            try
            {
                using var p = Process.Start(Ffmpeg(["-v", "error", "-nostdin", "-ss", Seek, "-i", url, "-vn", "-f", "s16le", "-ac", "1", "-ar", rate.ToString(CultureInfo.InvariantCulture), "pipe:1"]))!;
                _audio = p;
                _ = p.StandardError.ReadToEndAsync();
                using var ms = new MemoryStream();
                p.StandardOutput.BaseStream.CopyTo(ms);
                p.WaitForExit();
                var bytes = ms.GetBuffer();
                // Taken from the stream's length, since GetBuffer returns an array that may be
                // longer than the data.
                int count = (int)(ms.Length / 2);
                if (count == 0 || _stop.IsCancellationRequested) return;
                var samples = new float[count];
                // Joins two little-endian bytes into a signed sample and scales it: 00 80 becomes
                // -32768, which gives -1.0.
                for (int i = 0; i < count; i++) samples[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32768f;
                SoundField = new AudioClip("video sound", samples, 1, rate);
            }
            catch (Exception) { /* a video without sound plays silently */ }
        }

        public void Dispose()
        {
            // Cancelled before the kill, so that errors the kill causes in the decoding threads
            // are recognised as a stop and not reported.
            _stop.Cancel();
            foreach (var p in new[] { _video, _audio })
                try { if (p != null && !p.HasExited) p.Kill(); } catch (Exception) { }
        }
    }
}
