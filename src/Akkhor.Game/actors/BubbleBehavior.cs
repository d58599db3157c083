using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>An option bubble of the underwater stage: its tick shows while the character is in it and asks the stage to judge it.</summary>
public class BubbleBehavior : Behaviour
{
    public GameObject? tickBtnCanvas;
    public ParticleEffect? magicBlast;

    protected override void OnEnable()
    {
        magicBlast?.GameObject.SetActive(false);
        tickBtnCanvas?.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) tickBtnCanvas?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) tickBtnCanvas?.SetActive(false);
    }

    public void OnSelectOption() => GameManager.instance?.GetComponent<Stage6Handler>()?.CheckIfCorrectAns(GameObject);

    protected override void OnDisable() => tickBtnCanvas?.SetActive(false);
}
