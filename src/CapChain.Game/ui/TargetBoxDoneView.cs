namespace CapChain.Game.UI;

/// <summary>Shows the box's check mark while its done animation plays.</summary>
public sealed class TargetBoxDoneView : Behaviour
{
    public Animator? animator;
    public GameObject? checkMark;

    protected override void Update()
    {
        if (animator is not null && checkMark is not null && checkMark.ActiveSelf != animator.Enabled) checkMark.SetActive(animator.Enabled);
    }
}
