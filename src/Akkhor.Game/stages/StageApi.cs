using Akkhor.Engine.Net;
using Akkhor.Game.Net;

namespace Akkhor.Game.Stages;

/// <summary>The two addresses the stages fetch from: question sets on the API server, clue clips on the clue store.</summary>
public static class Api
{
    /// <summary>A GET of an API path with the access-key header.</summary>
    public static WebRequest Get(string path) => ApiRequest.Get(ApiRequest.Url(path));

    /// <summary>The clue store's base URL + "/audio_clues/" + name + ".ogg".</summary>
    public static string AudioClueUrl(string clipName)
        => Settings.AudioBaseUrl.TrimEnd('/') + "/audio_clues/" + clipName + ".ogg";
}
