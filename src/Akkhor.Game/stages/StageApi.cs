using Akkhor.Engine.Net;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>The two addresses the stages fetch from: question sets on the API server, clue clips on the clue store.</summary>
public static class Api
{
    /// <summary>A GET of an API path with the access-key header.</summary>
    public static WebRequest Get(string path)
    {
        var request = WebRequest.Get(Settings.ApiBaseUrl.TrimEnd('/') + path);
        request.SetRequestHeader("acm", Settings.AccessKey);
        return request;
    }

    /// <summary>The clue store's base URL + "audio_clues/" + name + ".ogg".</summary>
    public static string AudioClueUrl(string clipName)
    {
        var root = Settings.AudioClueBaseUrl;
        if (!root.EndsWith('/')) root += "/";
        return root + "audio_clues/" + clipName + ".ogg";
    }
}
