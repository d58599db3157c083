/*
 * Turns its object toward the main camera's position on each update, looking the camera up again
 * while none is held.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>A billboard: always faces the main camera.</summary>
public class LookAtCamera : Behaviour
{
    public Camera? mainCam;

    protected override void Start() => mainCam = Camera.main;

    protected override void Update()
    {
        mainCam ??= Camera.main;
        if (mainCam != null) Transform.LookAt(mainCam.Transform.Position);
    }
}
