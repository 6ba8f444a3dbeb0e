using Pollentide.Game.Missions;

namespace Pollentide.Game.Tests;

/// <summary>
/// The one place tests reset what is still class-wide. The game's "the one X" references are views of the
/// run's services and start empty with every new host; only these process-wide statics are left.
/// </summary>
internal static class ClassWideState
{
    public static void ResetStatics()
    {
        Directional2DArrow.Target_Mission = null;
        Directional2DArrow.IsMission_ = false;
    }
}
