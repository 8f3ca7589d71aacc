using System.Numerics;
using Kelu.Platform.Audio;
using Kelu.Platform.Particles;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Gameplay;

/// <summary>
/// What the player sees and hears besides the rules: a puff, a jolt of the barrel and a punch of the camera when a knife
/// sticks; on a bounce the knife blinks red as it falls, the camera shakes and, a moment later, the
/// screen flashes red; a pop for
/// a note, a fanfare for a cleared level, a falling phrase for a lost game. It sits beside the game
/// controller, which knives and notes already find. Its per-frame step allocates nothing.
/// </summary>
public sealed class GameFeel : Component
{
    public const float KickSeconds = 0.16f;
    public const float KickDistance = 0.045f;
    public const float ShakeSeconds = 0.32f;
    public const float ShakeDistance = 0.07f;
    public const float FlashSeconds = 0.45f;
    public const float FlashAlpha = 0.4f;

    /// <summary>The flash comes this long after the bounce, so the frame of contact shows which knife was hit.</summary>
    public const float FlashDelay = 0.15f;
    public const float BlinkSeconds = 0.7f;
    public const int PuffParticles = 22;

    /// <summary>The camera's punch on a hit: it closes in by this share of its field of view and eases back.</summary>
    public const float PunchSeconds = 0.14f;
    public const float PunchZoom = 0.045f;

    /// <summary>Soft burst raised where a knife goes in.</summary>
    public ParticleSystem? puff;

    /// <summary>A full-screen image under the panels that flashes red on a bounce.</summary>
    public Image? flash;
    public Color flashColor = new(0.9f, 0.12f, 0.1f, 1f);
    public Color blinkColor = new(1f, 0.2f, 0.15f, 1f);

    public AudioClip? noteSfx;
    public AudioClip? levelClearSfx;
    public AudioClip? gameOverSfx;

    private Transform? kicked;
    private Vector3 kickRest;
    private Vector3 kickDirection;
    private float kickStart = -1f;

    private Transform? shaken;
    private Vector3 shakeOffset;
    private float shakeStart = -1f;
    private readonly Kelu.Platform.Random.GameRandom shakeDice = new(5);

    private float flashStart = -1f;

    private Camera? punched;
    private float punchRest;
    private float punchStart = -1f;

    private MeshLook[] blinking = [];
    private Color[] blinkRest = [];
    private float blinkStart = -1f;

    public bool IsFlashing => flashStart >= 0f;

    public bool IsShaking => shakeStart >= 0f;

    /// <summary>A knife went into the barrel: a puff at its point of entry and a jolt of the barrel body.</summary>
    public void Hit(SceneObject knife, SceneObject? barrelBody)
    {
        ArgumentNullException.ThrowIfNull(knife);
        if (puff is not null)
        {
            var p = knife.Transform.Position;
            puff.Transform.Position = new Vector3(p.X, p.Y, p.Z);
            puff.Emit(PuffParticles);
        }

        Punch();
        var look = barrelBody?.Transform.Find("object");
        if (look is null)
        {
            return;
        }

        EndKick();
        kicked = look;
        kickRest = look.LocalPosition;
        var parent = look.Parent;
        var away = parent is null ? -Vector3.UnitZ : Vector3.Transform(-Vector3.UnitZ, Quaternion.Inverse(parent.Rotation));
        kickDirection = away;
        kickStart = Time.Now;
    }

    /// <summary>A knife bounced off a planted one: it blinks red, the camera shakes, the screen flashes.</summary>
    public void Loss(SceneObject knife)
    {
        ArgumentNullException.ThrowIfNull(knife);
        EndBlink();
        blinking = [.. knife.GetComponentsInChildren<MeshLook>()];
        blinkRest = new Color[blinking.Length];
        for (var i = 0; i < blinking.Length; i++)
        {
            blinkRest[i] = blinking[i].color;
        }

        blinkStart = Time.Now;
        Shake();

        if (flash is not null)
        {
            flashStart = Time.Now + FlashDelay;
        }
    }

    /// <summary>Shakes the main camera for a moment (not while it is still moving to its place: the move would fight the shake).</summary>
    public void Shake()
    {
        var camera = Engine.FindWithTag(Camera.MainCameraTag);
        if (camera is not null && !Engine.Tweens.IsTweening(camera))
        {
            EndShake();
            shaken = camera.Transform;
            shakeStart = Time.Now;
        }
    }

    /// <summary>A short punch of the main camera: its field of view narrows at once and eases back.</summary>
    public void Punch()
    {
        var camera = Engine.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        if (punched != camera)
        {
            EndPunch();
            punched = camera;
            punchRest = camera.fieldOfView;
        }

        punchStart = Time.Now;
    }

    public bool IsPunching => punchStart >= 0f;

    public void Note() => Play(noteSfx);

    public void LevelClear() => Play(levelClearSfx);

    public void GameOver() => Play(gameOverSfx, 0.8f);

    protected override void EveryFrame()
    {
        var now = Time.Now;
        if (kickStart >= 0f)
        {
            var t = (now - kickStart) / KickSeconds;
            if (t >= 1f || kicked is null || kicked.SceneObject.IsDestroyed)
            {
                EndKick();
            }
            else
            {
                // Pushed in at once, springing back.
                kicked.LocalPosition = kickRest + (kickDirection * (KickDistance * (1f - t) * (1f - t)));
            }
        }

        if (shakeStart >= 0f)
        {
            var t = (now - shakeStart) / ShakeSeconds;
            if (t >= 1f || shaken is null || shaken.SceneObject.IsDestroyed)
            {
                EndShake();
            }
            else
            {
                var a = ShakeDistance * (1f - t);
                var next = new Vector3((shakeDice.Value * 2f) - 1f, 0f, (shakeDice.Value * 2f) - 1f) * a;
                shaken.Position += next - shakeOffset;
                shakeOffset = next;
            }
        }

        if (punchStart >= 0f)
        {
            var t = (now - punchStart) / PunchSeconds;
            if (t >= 1f || punched is null || punched.IsDestroyed)
            {
                EndPunch();
            }
            else
            {
                punched.fieldOfView = punchRest * (1f - (PunchZoom * (1f - t) * (1f - t)));
            }
        }

        if (flashStart >= 0f && flash is not null && now >= flashStart)
        {
            var t = (now - flashStart) / FlashSeconds;
            flash.SceneObject.SetActive(true);
            if (t >= 1f)
            {
                flash.SceneObject.SetActive(false);
                flashStart = -1f;
            }
            else
            {
                flash.color = flashColor.WithAlpha(FlashAlpha * (1f - t));
            }
        }

        if (blinkStart >= 0f)
        {
            var t = now - blinkStart;
            if (t >= BlinkSeconds)
            {
                EndBlink();
            }
            else
            {
                var on = ((int)(t * 10f) & 1) == 0;
                for (var i = 0; i < blinking.Length; i++)
                {
                    if (!blinking[i].IsDestroyed)
                    {
                        blinking[i].color = on ? blinkColor : blinkRest[i];
                    }
                }
            }
        }
    }

    private void EndKick()
    {
        if (kickStart >= 0f && kicked is not null && !kicked.SceneObject.IsDestroyed)
        {
            kicked.LocalPosition = kickRest;
        }

        kickStart = -1f;
        kicked = null;
    }

    private void EndPunch()
    {
        if (punched is not null && !punched.IsDestroyed)
        {
            punched.fieldOfView = punchRest;
        }

        punchStart = -1f;
        punched = null;
    }

    private void EndShake()
    {
        if (shakeStart >= 0f && shaken is not null && !shaken.SceneObject.IsDestroyed)
        {
            shaken.Position -= shakeOffset;
        }

        shakeOffset = Vector3.Zero;
        shakeStart = -1f;
        shaken = null;
    }

    private void EndBlink()
    {
        for (var i = 0; i < blinking.Length; i++)
        {
            if (!blinking[i].IsDestroyed)
            {
                blinking[i].color = blinkRest[i];
            }
        }

        blinking = [];
        blinkRest = [];
        blinkStart = -1f;
    }

    private void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip is not null)
        {
            Engine.Audio.Play(clip, volume);
        }
    }
}
