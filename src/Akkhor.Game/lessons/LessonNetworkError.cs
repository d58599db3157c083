using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>The lesson scene's network-error panel (the lesson has no stage session manager to show one).</summary>
public class LessonNetworkError : Behaviour
{
    public const string Message = "Please check your internet connection and try again.";

    public GameObject? networkErrorPanel;

    public void NetworkError() => networkErrorPanel?.SetActive(true);

    public void Close() => networkErrorPanel?.SetActive(false);
}
