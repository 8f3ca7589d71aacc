using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Tween;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// Animates a panel in and out by scaling its direct children one after the other, and hands
/// over from one panel to the next.
/// </summary>
public sealed class Menu : Component
{
    public float inSpeed = 0.5f;
    public float outSpeed = 0.3f;
    public float inDelay = 0.2f;
    public float outDelay = 0.1f;
    public Ease inEase = Ease.OutBack;
    public Ease outEase = Ease.InBack;

    /// <summary>
    /// Seconds after <see cref="Show"/> during which the panel's buttons ignore presses, so that a
    /// tap meant for the game just before the panel came up does not press what appears under it.
    /// </summary>
    public float pressGrace = 0.8f;

    /// <summary>
    /// Seconds after a button starts to grow in (its child's turn in the entry) by which it answers, whatever
    /// <see cref="pressGrace"/> says: a button the player sees is never dead for long.
    /// </summary>
    public const float DrawnAnswer = 0.15f;

    private bool shown;

    /// <summary>Whether the panel was last asked to show.</summary>
    public bool IsShown => shown;

    /// <summary>Activates the panel and grows its children in, one after the other.</summary>
    public void Show()
    {
        shown = true;
        SceneObject.SetActive(true);
        // Each button waits out the grace, but no longer than shortly after its own child starts to grow in.
        var now = Time.Now;
        if (GetComponent<Button>() is { } own)
        {
            own.pressableFrom = now + MathF.Min(pressGrace, DrawnAnswer);
        }

        var children = Transform.Children;
        for (var k = 0; k < children.Count; k++)
        {
            var pressable = now + MathF.Min(pressGrace, (k * inDelay) + DrawnAnswer);
            foreach (var button in children[k].SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
            {
                button.pressableFrom = pressable;
            }
        }

        for (var k = 0; k < children.Count; k++)
        {
            var child = children[k].SceneObject;
            // A shrink still running from an earlier hide would fight the entry.
            Engine.Tweens.Cancel(child);
            child.Transform.LocalScale = Vector3.One;
            Engine.Tweens.Scale(child, Vector3.One, inSpeed)
                .SetFrom(Vector3.Zero)
                .SetEase(inEase)
                .SetDelay(k * inDelay);
        }
    }

    /// <summary>Shrinks the children out and then deactivates the panel.</summary>
    public void Hide()
    {
        shown = false;
        if (SceneObject.ActiveInHierarchy)
        {
            StartSequence(handleHide(false));
        }
    }

    /// <summary>Animates this panel out, then brings in <paramref name="menu"/>.</summary>
    public void NextMenu(SceneObject menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        if (SceneObject.ActiveInHierarchy)
        {
            StartSequence(handleNextMenu(menu));
            return;
        }

        ShowOrActivate(menu);
    }

    /// <summary>Shrinks the children from the last to the first; deactivates unless handing over or shown again.</summary>
    public IEnumerator<object?> handleHide(bool transit)
    {
        var children = Transform.Children;
        var n = children.Count;
        for (var k = 0; k < n; k++)
        {
            var child = children[n - 1 - k].SceneObject;
            Engine.Tweens.Cancel(child);
            child.Transform.LocalScale = Vector3.One;
            Engine.Tweens.Scale(child, Vector3.Zero, outSpeed)
                .SetEase(outEase)
                .SetDelay(k * outDelay);
        }

        yield return Wait.Seconds((n * outDelay) + outSpeed);
        if (!transit && !shown)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Hides this panel, shows the next one, then deactivates this one.</summary>
    public IEnumerator<object?> handleNextMenu(SceneObject menu)
    {
        yield return handleHide(true);
        ShowOrActivate(menu);
        SceneObject.SetActive(false);
    }

    private static void ShowOrActivate(SceneObject menu)
    {
        var next = menu.GetComponent<Menu>();
        if (next is not null)
        {
            next.Show();
        }
        else
        {
            menu.SetActive(true);
        }
    }
}
