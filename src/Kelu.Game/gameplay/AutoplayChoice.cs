namespace Kelu.Game.Gameplay;

/// <summary>
/// Whether the automatic player runs, and whether it loses on purpose and takes the ad offered to
/// continue. The program registers it in the engine's services from its own options.
/// </summary>
public sealed record AutoplayChoice(bool Autoplay, bool Lose, int FirstStage = 0);
