using System.Collections;
using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Runs the list handlers' routines on an object of its own at the root of the running scene, so
/// that they do not depend on any row or placeholder staying switched on.
/// </summary>
internal sealed class ListRoutines : Component
{
    const string ObjectName = "list-routine-runner";
    static ListRoutines? runner;

    public static RoutineHandle Start(IEnumerator routine)
    {
        if (!Alive(runner) || runner!.Scene != Scene.Current || !runner.Owner.ActiveInHierarchy)
        {
            if (Scene.Current == null)
            {
                Log.Warning(Log.Tagged(nameof(ListRoutines), "No running scene: routine not started"));
                return default;
            }
            runner = Scene.Current.CreateObject(ObjectName).AddComponent<ListRoutines>();
        }
        return runner.StartRoutine(routine);
    }
}
