using Kelu.Platform.Random;

namespace Kelu.Gameplay;

/// <summary>The uniform random source gameplay draws from (the game's one seeded source).</summary>
internal static class GameDice
{
    public static GameRandom Source => GameRandom.Current;
}
