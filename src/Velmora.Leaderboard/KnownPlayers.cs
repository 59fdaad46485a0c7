using System.Collections.Concurrent;

namespace Velmora.Leaderboard;

/// <summary>
/// Players whose token has been checked, so that a player's next reports check their token
/// without asking the store. A stored player never changes (its name and secret hash are fixed
/// when it is created), so a kept copy cannot go stale, whichever instance created it. Only
/// players who gave their right token are kept, and at most <paramref name="capacity"/> of them:
/// when full, the whole set is dropped and fills again from the players who report next.
/// </summary>
public sealed class KnownPlayers(int capacity)
{
    /// <summary>About 200 bytes a player: a few megabytes at most.</summary>
    public const int DefaultCapacity = 32_768;

    private readonly ConcurrentDictionary<string, StoredPlayer> players = new(StringComparer.Ordinal);

    public int Count => players.Count;

    public StoredPlayer? Find(string playerId) => players.GetValueOrDefault(playerId);

    public void Keep(StoredPlayer player)
    {
        // Counting takes every lock of the set: only a player not kept yet pays for it.
        if (players.ContainsKey(player.Id))
        {
            return;
        }

        if (players.Count >= capacity)
        {
            players.Clear();
        }

        players.TryAdd(player.Id, player);
    }
}
