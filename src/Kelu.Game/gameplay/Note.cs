using System.Numerics;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Tween;

namespace Kelu.Game.Gameplay;

/// <summary>
/// A collectible note on the barrel. A knife that touches it collects it once: the score goes
/// up by one and the note flies to the score and vanishes.
/// </summary>
public sealed class Note : Component
{
    /// <summary>Where a collected note flies to (by the score), world coordinates.</summary>
    public static readonly Vector3 FlyTo = new(-0.6f, 1.64f, -0.85f);

    /// <summary>The attitude a collected note turns to, world Euler angles in degrees.</summary>
    public static readonly Vector3 FlyToAngles = new(75f, 178f, 0f);

    /// <summary>How long the flight to the score lasts, in seconds.</summary>
    public const float FlightTime = 1.3f;

    public NoteMaterial? noteMaterial;

    private bool collected;

    public bool IsCollected => collected;

    /// <summary>Makes <paramref name="tex"/> the picture of every note sharing the material.</summary>
    public void SetTexture(Picture tex) => noteMaterial?.SetMainPicture(tex);

    /// <summary>Scores the note (once) and sends it flying to the score.</summary>
    public void Collect()
    {
        if (collected)
        {
            return;
        }

        collected = true;
        var controller = Engine.Find(GameController.ObjectName);
        controller?.GetComponent<GameController>()?.AddScore();
        // A pop first: the note swells and settles as it leaves.
        var size = Transform.LocalScale;
        Engine.Tweens.Scale(SceneObject, size, 0.35f).SetFrom(size * 1.7f).SetEase(Ease.OutBack);
        Engine.Tweens.Move(SceneObject, FlyTo, FlightTime).SetEase(Ease.InBack);
        Engine.Tweens.Rotate(SceneObject, FlyToAngles, FlightTime).SetEase(Ease.InQuad);
        StartSequence(Hide());
    }

    /// <summary>The flat faces (quads) of the note show the shared material's picture.</summary>
    protected override void OnCreated()
    {
        if (noteMaterial is null)
        {
            return;
        }

        foreach (var look in SceneObject.GetComponentsInChildren<MeshLook>(includeInactive: true))
        {
            if (look.mesh == MeshKind.Quad)
            {
                noteMaterial.Share(look);
            }
        }
    }

    protected override void OnTriggerContact(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == Knife.InHandTag || tag == Knife.PlantedTag)
        {
            Collect();
        }
    }

    private IEnumerator<object?> Hide()
    {
        yield return Wait.Seconds(FlightTime);
        SceneObject.SetActive(false);
    }
}
