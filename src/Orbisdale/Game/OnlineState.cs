namespace Orbisdale.Game;

/// <summary>Where the online match stands, as the HUD shows it.</summary>
public enum OnlineState
{
    /// <summary>No online match: the online screen waits for an address and an action.</summary>
    Idle = 0,
    /// <summary>Reaching the server and creating or joining.</summary>
    Connecting = 1,
    /// <summary>The match is created; its code is shown until the opponent joins.</summary>
    Waiting = 2,
    /// <summary>Both seats are taken and the rack is on the table.</summary>
    Playing = 3,
    /// <summary>The connection dropped; the game is taking its seat back by itself.</summary>
    Reconnecting = 4,
    /// <summary>No way back within the reconnect window: keep waiting, or leave.</summary>
    Lost = 5,
    /// <summary>Refused or unreachable; <c>UiOnlineMessage</c> says why, and the action may be retried.</summary>
    Failed = 6,
}
