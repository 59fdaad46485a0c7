using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Skeletal;

namespace Velmora.Tests.Skeletal;

/// <summary>
/// A tiny two-bone skeleton and a sprite atlas of two 100 x 100 pictures (1 unit each), written
/// to a temporary folder. Animations, all on the body bone unless said:
/// "sway" loops over 1 s (rotate 0 to 90 linear) with events "a" at 0.2, "b" at 0.5 and "end" at 1;
/// "wave" plays 0.5 s once (rotate 10 to 20) with "up" at 0 and "down" at 0.5;
/// "jump" plays 0.25 s once (translate y 0 to 1) with "hop" at 0.1;
/// "blink" loops over 1 s, closing the eye from 0.5 to 0.6.
/// </summary>
internal sealed class SkeletonFixture : IDisposable
{
    public const string SkeletonJson = """
        {
          "name": "probe",
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 1, "length": 1 },
            { "name": "arm", "parent": "body", "x": 0.5, "rotation": 0, "length": 0.5 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "box" },
            { "name": "eye", "bone": "arm", "attachment": "eye_open", "color": "ffffff80" }
          ],
          "animations": {
            "sway": {
              "duration": 1,
              "bones": { "body": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } },
              "events": [ { "name": "b", "time": 0.5 }, { "name": "a", "time": 0.2 }, { "name": "end", "time": 1 } ]
            },
            "wave": {
              "duration": 0.5,
              "bones": { "body": { "rotate": [ { "time": 0, "value": 10 }, { "time": 0.5, "value": 20 } ] } },
              "events": [ { "name": "up", "time": 0 }, { "name": "down", "time": 0.5 } ]
            },
            "jump": {
              "duration": 0.25,
              "bones": { "body": { "translate": [ { "time": 0, "y": 0 }, { "time": 0.25, "y": 1 } ] } },
              "events": [ { "name": "hop", "time": 0.1 } ]
            },
            "blink": {
              "duration": 1,
              "slots": { "eye": { "attachment": [ { "time": 0.5, "name": "eye_closed" }, { "time": 0.6, "name": "eye_open" } ] } }
            }
          }
        }
        """;

    private const string AtlasJson = """
        {
          "texture": "probe.png",
          "sprites": [
            { "name": "box", "x": 0, "y": 0, "w": 100, "h": 100, "pivotX": 0.5, "pivotY": 0, "ppu": 100 },
            { "name": "eye_open", "x": 100, "y": 0, "w": 100, "h": 100, "ppu": 100 },
            { "name": "eye_closed", "x": 200, "y": 0, "w": 100, "h": 100, "ppu": 100 }
          ]
        }
        """;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-skeleton-" + Guid.NewGuid().ToString("N"));

    public SkeletonFixture()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "probe.json"), AtlasJson);
        Atlas = SpriteAtlas.Load(new AssetStore(folder), new TextureRegistry(), "probe.json");
        Data = SkeletonData.Load(SkeletonJson, Atlas, "probe_skeleton.json");
    }

    public SpriteAtlas Atlas { get; }

    public SkeletonData Data { get; }

    /// <summary>A fresh state on a fresh skeleton that cuts between animations, so poses read exactly.</summary>
    public AnimationState NewState(float mixSeconds = 0) => new(new Skeleton(Data)) { MixDuration = mixSeconds };

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>Records the events a state fires as "name@animation".</summary>
internal sealed class EventLog
{
    public EventLog(AnimationState state) => state.Event += (entry, e) => Fired.Add(e.Name + "@" + entry.Name);

    public List<string> Fired { get; } = [];
}
