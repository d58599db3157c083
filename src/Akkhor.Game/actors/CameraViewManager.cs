/*
 * Turns one- and two-finger touches into moves of a camera rig. Update reads the touches each
 * frame: a lone finger's start and end positions decide a quarter turn through UpdateCamera, and a
 * second finger's travel shifts the child pivot. Start records the pivot's resting place, from
 * which the vertical pan limits are taken.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>The overview rig: a one-finger swipe turns it a quarter round; two fingers pan its camera pivot.</summary>
public class CameraViewManager : Behaviour
{
    public const float PanDivisor = 500f;

    public Transform? myChildCamPivot;
    public Vector3 myChildCamPos;
    public Transform? myTrans;
    public Touch touch, touch1;
    public Vector2 beginTouchPos, endTouchPos;
    public Vector2 beginTouchPos1, endTouchPos1;
    public float[] yAngls = [0f, 90f, 180f, 270f];
    public int angleCounter;

    protected override void Start()
    {
        myTrans = Transform;
        if (myChildCamPivot != null) myChildCamPos = myChildCamPivot.LocalPosition;
    }

    protected override void Update()
    {
        int count = Input.touchCount;
        if (count == 1)
        {
            touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began) beginTouchPos = touch.position;
            else if (touch.phase == TouchPhase.Ended)
            {
                endTouchPos = touch.position;
                // A tap that ends where it began turns nothing, and neither does a purely vertical
                // swipe, since dx is then zero.
                if ((beginTouchPos - endTouchPos).LengthSquared() >= 1e-10f)
                {
                    float dx = beginTouchPos.X - endTouchPos.X;
                    if (dx > 0) UpdateCamera(false);
                    else if (dx < 0) UpdateCamera(true);
                }
            }
        }
        else if (count == 2)
        {
            touch = Input.GetTouch(0);
            touch1 = Input.GetTouch(1);
            if (touch1.phase == TouchPhase.Began)
            {
                beginTouchPos = touch.position;
                beginTouchPos1 = touch1.position;
            }
            else if (touch1.phase == TouchPhase.Moved && myChildCamPivot != null)
            {
                endTouchPos = touch.position;
                endTouchPos1 = touch1.position;
                // Travel is measured from where the second finger landed, so 100 pixels gives 0.2
                // units, taken off on each frame in which that finger moves.
                var d = (endTouchPos1 - beginTouchPos1) / PanDivisor;
                var p = myChildCamPivot.LocalPosition;
                if (myChildCamPos.X > -10 && myChildCamPos.X < 10) p = new Vector3(p.X - d.X, p.Y - d.Y, p.Z);
                p.X = Math.Clamp(p.X, -10f, 10f);
                // A pivot resting at Y 2 can go from -3 to 17.
                p.Y = Math.Clamp(p.Y, myChildCamPos.Y - 5f, myChildCamPos.Y + 15f);
                myChildCamPivot.LocalPosition = p;
            }
        }
    }

    public void UpdateCamera(bool Value)
    {
        // The counter wraps both ways, 3 up to 0 and 0 down to 3; index 1 gives a yaw of 90 + 45 =
        // 135 degrees.
        angleCounter += Value ? 1 : -1;
        if (angleCounter > 3) angleCounter = 0;
        if (angleCounter < 0) angleCounter = 3;
        (myTrans ?? Transform).DORotate(new Vector3(0, yAngls[angleCounter] + 45f, 0), 1f);
    }
}
