namespace PedalSprint.Game.Core;

/// <summary>The host app's current activity, as far as the game calls into it.</summary>
public interface IHostActivity
{
    /// <summary>Hands control back to the host app, which then closes the game.</summary>
    void CloseGame();
}
