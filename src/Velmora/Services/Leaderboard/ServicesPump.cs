using Velmora.Engine.Scenes;

namespace Velmora.Services.Leaderboard;

/// <summary>Hands the leaderboard client's answers to the game once a frame, on the main thread.</summary>
public sealed class ServicesPump : Component
{
    public required IGamesServicesClient Client { get; init; }

    // Before the controllers, so that an answer is applied in the frame it is taken.
    public override int StartOrder => -200;

    protected override void OnUpdate() => Client.Update();
}
