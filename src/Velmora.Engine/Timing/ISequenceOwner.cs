namespace Velmora.Engine.Timing;

/// <summary>
/// What a sequence can belong to (a scene object): a sequence is not started while its owner is
/// inactive, and the owner stops the sequences it tracks when it is hidden or destroyed.
/// </summary>
internal interface ISequenceOwner
{
    bool IsActive { get; }

    void Track(Sequence sequence);
}
