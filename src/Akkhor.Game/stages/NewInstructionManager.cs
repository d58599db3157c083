/*
 * Steps a stage's tutorial hints forward by polling what the player has done. Start fills the hint
 * list and launches CheckCondition, which about once a second shows the hint at popUpIndex and
 * then tests whether to advance it. TaskController is a separate, routine-based sequence that
 * doesn't touch popUpIndex; its steps watch the player's movement and a button click instead.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>Hint pop-ups shown one at a time, moving on when the child has done what the hint asks.</summary>
public class NewInstructionManager : Behaviour
{
    public enum Instruction
    {
        Move_Gamepad, Find_The_Correct_Answer, Press_The_Select_Button, Avoid_Enemy, Use_Lift_to_go_Upwards,
        Find_The_Finishing_Area, Pick_The_Fish, Increase_Oxygen_with_Correct_clue, Move_towards_the_bird,
        Hit_throw_Button, Find_the_correct_clue_egg, Tap_to_Move, Pick_One_English_Word, Find_matching_bangla_word,
    }

    public GameObject[] staticInstrcutionToPop = [];
    public List<GameObject> instructionObjects = new();
    public int popUpIndex;
    public bool answerChecked;
    public GameObject? moveGamepadUI;
    public Button? b;
    public bool t;
    public List<Routine> tasks = new();
    public GameObject? findTheAnswerUI, pressTheButtonUI, avoidEnemyUI, useLiftUI;
    public Instruction instructionStep;
    public int noOfPopups;

    protected override void Start()
    {
        // Replaces the list, so hints added through DynamicAssignPopUps must come after this or
        // they are dropped.
        instructionObjects = new List<GameObject>(staticInstrcutionToPop);
        StartRoutine(CheckCondition());
    }

    /// <summary>
    /// When the game manager has a player, only that object's component counts; if it has none the
    /// result is null, without falling back to the singleton.
    /// </summary>
    private static PlayerBehaviour? Player
        => GameManager.instance?.player is { } p ? p.GetComponent<PlayerBehaviour>() : PlayerBehaviour.instance;

    public IEnumerator CheckCondition()
    {
        yield return new WaitForSeconds(1f);
        while (true)
        {
            AssignPopUp();
            yield return new WaitForSeconds(1f);
            // Movement is sampled at this moment only, so a move that starts and stops between two
            // checks doesn't advance the hint.
            if (popUpIndex == 0 && Player is { playerMoving: true }) popUpIndex = 1;
            else if (popUpIndex == 1 && answerChecked) popUpIndex = 2;
        }
    }

    public void AssignPopUp()
    {
        // An index past the end hides every hint: with two entries, popUpIndex 2 shows nothing
        // until a third is added.
        for (int i = 0; i < instructionObjects.Count; i++)
            instructionObjects[i]?.SetActive(i == popUpIndex);
    }

    public void DynamicAssignPopUps(GameObject popUpObject) => instructionObjects.Add(popUpObject);

    public IEnumerator TaskController()
    {
        tasks.Clear();
        tasks.Add(StartRoutine(MoveGamepad()));
        tasks.Add(StartRoutine(FindTheCorrectAnswer()));
        tasks.Add(StartRoutine(PressTheSelectButton()));
        tasks.Add(StartRoutine(AvoidEnemy()));
        tasks.Add(StartRoutine(UseLiftToGoUpwards()));
        // All five routines are already running side by side; waiting on each in turn just holds
        // the end until the slowest is done.
        foreach (var task in tasks) yield return task;
        Log.Info("Tutorial Done");
    }

    public IEnumerator MoveGamepad()
    {
        GameManager.instance?.joystick?.SetActive(true);
        // Stays up until the player moves; a missing player counts as standing still.
        moveGamepadUI?.SetActive(true);
        while (!(Player?.playerMoving ?? false)) yield return null;
        moveGamepadUI?.SetActive(false);
        while (Player?.playerMoving ?? false) yield return null;
        GameManager.instance?.joystick?.SetActive(false);
    }

    public IEnumerator FindTheCorrectAnswer()
    {
        yield return new WaitForSeconds(0.5f);
    }

    public IEnumerator PressTheSelectButton()
    {
        b?.onClick.AddListener(ButtonClickCheck);
        while (!t) yield return null;
    }

    public IEnumerator AvoidEnemy()
    {
        yield return new WaitForSeconds(0.5f);
        yield return null;
    }

    public IEnumerator UseLiftToGoUpwards()
    {
        yield return null;
    }

    public void ButtonClickCheck() => t = true;

    public void ShowInstruction() { }

    public void HideInstrcution() { }
}
