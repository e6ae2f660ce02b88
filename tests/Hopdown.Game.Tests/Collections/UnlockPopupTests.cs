/*
 * Walks one unlock popup through successive Initialize calls. While it is showing, another item
 * changes only the explanation or bonus area, and after OnLoseFocus the next call fills everything
 * again. Each step relies on the state left by the step before, so the order of the calls matters.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;

namespace Hopdown.Game.Tests.Collections;

public class UnlockPopupTests
{
    [Fact]
    public void ASecondItemWhileShowingOnlySwapsTheExplanationAndAfterClosingAllIsFilledAnew()
    {
        using var f = new RegistryFixture();
        var canvas = UiFactory.ScreenCanvas("Canvas", CollectionScreens.REFERENCE);
        var popup = CollectionScreens.BuildUnlockDisplay(canvas.Transform);
        popup.m_explanationParent = UiFactory.Fill("Explanation", popup.Transform);
        // Starts hidden so that the first Initialize has to activate the popup itself.
        popup.GameObject.SetActive(false);
        var mint = f["Mint"];
        var berry = f["Berry"];
        berry.m_unlockExplanationUI = new Prefab("BerryHelp", () => new GameObject("BerryHelp").AddComponentAndReturnObject());

        popup.Initialize(mint);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal("Mint", popup.m_nameText!.Value);
        Assert.False(popup.m_explanationParent.GameObject.ActiveSelf);   // no template: hidden

        // Name and icon stay Mint's because the popup is still showing; only Berry's template is
        // put into the explanation area.
        popup.Initialize(berry);
        Assert.Equal("Mint", popup.m_nameText.Value);
        Assert.Same(mint.m_texture, popup.m_unlockableIcon!.Sprite);
        Assert.True(popup.m_explanationParent.GameObject.ActiveSelf);
        Assert.Equal(1, popup.m_explanationParent.Transform.ChildCount);

        // A bonus text takes the place of the explanation, even though Berry has a template.
        popup.Initialize(berry, "+1 life");
        Assert.True(popup.m_bonusText!.GameObject.ActiveSelf);
        Assert.Equal("+1 life", popup.m_bonusText.Value);
        Assert.False(popup.m_explanationParent.GameObject.ActiveSelf);

        popup.OnLoseFocus();
        Assert.False(popup.m_animating);
        popup.Initialize(berry);
        Assert.Equal("Berry", popup.m_nameText.Value);
        Assert.False(popup.m_bonusText.GameObject.ActiveSelf);
    }
}

internal static class PopupTestObjects
{
    public static GameObject AddComponentAndReturnObject(this GameObject go)
    {
        go.Rect();
        return go;
    }
}
