using Velmora.Board;

namespace Velmora.Turns;

/// <summary>A piece on offer in a start slot: its block id, its colour and whether it is still to be placed.</summary>
public readonly record struct Offer(int BlockId, BlockColor Color, bool Available);
