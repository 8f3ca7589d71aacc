using System.Numerics;
using Kelu.Platform.Physics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Game.Ui;

namespace Kelu.Game.Gameplay;

/// <summary>
/// The barrel of the stage being played and its knives: the knife supply, the knife in hand, every knife
/// spawned since the stage began. It is built by the game controller over the markers, templates and HUD the
/// screen gave the controller; the controller decides when a stage starts, is won or is lost.
/// </summary>
public sealed class StageBoard(GameController owner)
{
    private SceneObject? curKnife;
    private SceneObject? curBarrel;
    private List<SceneObject> savedKnives = [];
    private int totalKnives;
    private bool bossLevel;

    /// <summary>The knife spawned last; the next tap throws it.</summary>
    public SceneObject? CurrentKnife => curKnife;

    /// <summary>The barrel of the current stage.</summary>
    public SceneObject? CurrentBarrel => curBarrel;

    /// <summary>Every knife spawned since the current stage started, in spawn order.</summary>
    public IReadOnlyList<SceneObject> SpawnedKnives => savedKnives;

    /// <summary>Knives of the stage's supply not yet spawned.</summary>
    public int KnivesLeft => totalKnives;

    /// <summary>The stage being played is a boss's.</summary>
    public bool IsBossLevel => bossLevel;

    private Engine Engine => owner.Engine;

    /// <summary>
    /// Clears the previous stage (its barrel with its fragments and level instance, every knife) and sets up
    /// stage <paramref name="stage"/> (levels cleared): its barrel, a boss's when <paramref name="boss"/> ≥ 0,
    /// and the first knife of its supply.
    /// </summary>
    public void SetUp(int stage, int boss, GameMenu? hud)
    {
        if (curBarrel is not null)
        {
            curBarrel.GetComponent<Barrel>()?.CleanUp();
            Engine.Destroy(curBarrel);
        }

        if (curKnife is not null)
        {
            Engine.Destroy(curKnife);
        }

        DestroyKnives();
        owner.barrelBlocker?.SetActive(true);
        totalKnives = StageRules.Supply(stage, boss: boss >= 0);
        hud?.SetLives(totalKnives);
        SpawnBarrel(stage, boss);
        AddKnife(hud);
    }

    /// <summary>Creates the barrel: boss <paramref name="boss"/>'s, or with a randomly chosen layout when it is −1.</summary>
    public void SpawnBarrel(int stage, int boss)
    {
        var marker = owner.barrelPos!.Transform;
        var bosses = owner.bosses;
        curBarrel = Engine.Instantiate(boss >= 0 ? bosses.barrels[boss] : owner.barrelPrefab!, marker.Position, marker.Rotation);
        var levels = owner.levelPrefabs;
        var daily = owner.daily;
        var level = LoadLevel(boss >= 0 ? bosses.levels[boss] : daily.Active ? daily.LayoutFrom(levels) : levels[Engine.Random.Range(0, levels.Length)]);
        StageRules.Apply(level, stage, boss: boss >= 0);
        curBarrel.GetComponent<Barrel>()?.Spawn(level);
        bossLevel = boss >= 0;
    }

    /// <summary>Spawns the next knife of the supply at the throwing position.</summary>
    public void AddKnife(GameMenu? hud)
    {
        if (totalKnives < 1)
        {
            return;
        }

        SpawnKnife();
        totalKnives = Math.Max(totalKnives - 1, 0);
        hud?.SetLives(totalKnives);
    }

    /// <summary>Throws the knife in hand; a tap right after Play, before it has grown in, throws it at its full size.</summary>
    public void Throw(float force)
    {
        if (!SceneObject.IsAlive(curKnife))
        {
            return;
        }

        if (curKnife!.Transform.LocalScale.X < 1e-3f)
        {
            Engine.Tweens.Cancel(curKnife);
            curKnife.Transform.LocalScale = Vector3.One;
        }

        curKnife.GetComponent<Knife>()?.Threw(force);
    }

    /// <summary>A save: when no knife is left in hand or in flight, one is handed back so the stage can still be won or lost.</summary>
    public void HandBackKnife()
    {
        var inPlay = (SceneObject.IsAlive(curKnife) && curKnife!.Tag == Knife.InHandTag) ||
            savedKnives.Exists(static k => SceneObject.IsAlive(k) && k.Tag == Knife.InHandTag && k.GetComponent<Knife>() is { IsThrown: true });
        if (!inPlay)
        {
            SpawnKnife();
        }
    }

    /// <summary>Range of each force and torque component given to every knife when a stage is won.</summary>
    public const float WinScatter = 50f;

    /// <summary>The stage is won: the barrel bursts and every knife flies off, spun (angular drag 5, forces and torques within ±<see cref="WinScatter"/>).</summary>
    public void Scatter()
    {
        const float scatter = WinScatter;
        curBarrel?.GetComponent<Barrel>()?.Break();
        var random = Engine.Random;
        foreach (var knife in savedKnives)
        {
            if (!SceneObject.IsAlive(knife))
            {
                continue;
            }

            var body = knife.GetComponent<RigidBody>() ?? knife.AddComponent<RigidBody>();
            body.angularDrag = 5f;
            body.AddForce(new Vector3(random.Range(-scatter, scatter), random.Range(-scatter, scatter), random.Range(-scatter, scatter)));
            body.AddTorque(new Vector3(random.Range(-scatter, scatter), random.Range(-scatter, scatter), random.Range(-scatter, scatter)));
        }
    }

    /// <summary>The knife in hand goes (between stages).</summary>
    public void DropKnifeInHand()
    {
        if (SceneObject.IsAlive(curKnife))
        {
            Engine.Destroy(curKnife);
        }
    }

    /// <summary>The knives waiting in hand have no part in a lost game; they would only float under the panel.</summary>
    public void HideWaitingKnives()
    {
        foreach (var knife in savedKnives)
        {
            if (SceneObject.IsAlive(knife) && knife.Tag == Knife.InHandTag && knife.GetComponent<Knife>() is { IsThrown: false })
            {
                knife.SetActive(false);
            }
        }
    }

    /// <summary>The first knife waits out of sight behind the menu (<paramref name="shown"/> false) until Play.</summary>
    public void ShowFirstKnife(bool shown)
    {
        if (shown && savedKnives.Count > 0)
        {
            savedKnives[0].SetActive(true);
        }
        else if (!shown)
        {
            curKnife?.SetActive(false);
        }
    }

    /// <summary>Knife <paramref name="index"/> is thrown from now on; on the menu (<paramref name="onMenu"/>) the waiting knife becomes that one at once.</summary>
    public void UseKnife(int index, bool onMenu)
    {
        if (index < 0 || index >= owner.knivePrefabs.Length)
        {
            return;
        }

        owner.knifeType = index;
        if (!onMenu)
        {
            return;
        }

        DestroyKnives();
        SpawnKnife();
        curKnife!.SetActive(false);
    }

    private void DestroyKnives()
    {
        foreach (var knife in savedKnives)
        {
            Engine.Destroy(knife);
        }

        savedKnives = [];
    }

    private void SpawnKnife()
    {
        var marker = owner.playerPos!.Transform;
        curKnife = Engine.Instantiate(owner.knivePrefabs[owner.knifeType], marker.Position, marker.Rotation);
        curKnife.GetComponent<Knife>()?.Spawn();
        savedKnives.Add(curKnife);
    }

    private Level LoadLevel(ObjectTemplate template) =>
        Engine.Instantiate(template).GetComponent<Level>() ??
        throw new InvalidOperationException($"Level template '{template.Name}' has no Level component.");
}
