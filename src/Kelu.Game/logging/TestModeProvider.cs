namespace Kelu.Game.Logging;

/// <summary>
/// Answers whether the ad manager runs in test mode, for the log overlay's gesture. The ad manager
/// registers one on its engine when it starts; without one (no ad manager) the gesture counts nothing.
/// </summary>
public sealed class TestModeProvider(Func<bool> testMode)
{
    public bool TestMode => testMode();
}
