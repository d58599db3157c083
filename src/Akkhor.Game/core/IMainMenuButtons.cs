using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>
/// The three main-menu objects the store switches between the logged-out and logged-in look.
/// The main menu of the home scene implements it; the store finds it in the loaded scenes.
/// </summary>
public interface IMainMenuButtons
{
    GameObject? NotLoggedInButtons { get; }
    GameObject? InfoButtonNotLoggedIn { get; }
    GameObject? PlayButton { get; }
}
