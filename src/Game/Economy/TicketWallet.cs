using RuaLivre.Engine;

namespace RuaLivre.Game.Economy;

/// <summary>
/// Online tickets as the menu reads them. It keeps the wallet's own key, so the full wallet
/// takes over the same balance later.
/// </summary>
public static class TicketWallet
{
    public const string Key = "Ticket";
    /// <summary>A new player can try online play a few times.</summary>
    public const int StartingTickets = 3;

    public static int onlineTicket => Prefs.HasKey(Key) ? Prefs.GetInt(Key) : StartingTickets;
}
