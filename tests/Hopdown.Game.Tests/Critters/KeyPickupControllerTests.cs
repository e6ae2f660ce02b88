/*
 * Checks the path of a key that hovers at a target, is collected and is then reset. The scene is
 * built by hand, and the steps share one key: each assertion block depends on the state the
 * previous block left, so their order matters.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Presentation.Effects;

namespace Hopdown.Game.Tests.Critters;

public class KeyPickupControllerTests
{
    [Fact]
    public void TheCloudsKeyHoversOverItsTargetUntilCollectedAndAResetPutsItBack()
    {
        using var host = new HeadlessHost();
        var cloud = new GameObject("Cloud");
        var holder = new GameObject("KeyHolder", cloud.Transform);
        holder.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var keyObject = new GameObject("Key", holder.Transform);
        keyObject.SetActive(false);
        var animator = keyObject.AddComponent<Animator>();
        animator.AddState(new AnimationClip("IdleAnim", 1f, true));
        animator.AddState(new AnimationClip("CollectAnim", 1f));
        var key = keyObject.AddComponent<KeyPickupController>();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(3f, -4f, 0f);
        key.m_targetXform = target.Transform;

        // The cloud finds its key even while the key is hidden.
        var moveAnim = cloud.AddComponent<MoveAnim>();
        // Autostart is off and Initialize is called directly, so the key lookup is tested before
        // the key has ever been active.
        moveAnim.m_autoStart = false;
        moveAnim.Initialize();
        Assert.Same(key, moveAnim.m_keyController);

        keyObject.SetActive(true);
        host.Frame();
        Assert.Equal(new Vector3(1f, 2f, 0f), key.m_startPos);
        // The holder takes the target's x, and its y plus 1.5: -4 + 1.5 = -2.5.
        Assert.Equal(new Vector3(3f, -2.5f, 0f), holder.Transform.Position);

        key.PlayAnim(3);
        Assert.True(key.m_collected);
        Assert.Equal("CollectAnim", animator.CurrentStateName);
        // Moving the target after collection shows that a collected key stops following it.
        target.Transform.Position = new Vector3(9f, -9f, 0f);
        host.Frame();
        Assert.Equal(new Vector3(3f, -2.5f, 0f), holder.Transform.Position);

        key.ResetAnim();
        Assert.False(key.m_collected);
        Assert.Equal(new Vector3(1f, 2f, 0f), holder.Transform.LocalPosition);
        Assert.Equal("IdleAnim", animator.CurrentStateName);
    }
}
