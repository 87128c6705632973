using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>What every kit stage has: the AR session in its room, its camera, and room and screen points.</summary>
internal abstract class KitRoomStage
{
    protected KitRoomStage(ARSession session) => Session = session;

    public ARSession Session { get; }
    public Camera Camera => Session.ArCamera!;

    public bool FloorFound => KitRoom.FloorFound(Session);

    public Vector3 World(Vector3 roomPoint) => Session.RoomToWorld(roomPoint);

    /// <summary>The screen point of a world point (y up), for taps.</summary>
    public Vector2 ScreenPoint(Vector3 world) => KitRoom.ScreenPoint(Camera, world);
}
