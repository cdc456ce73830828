using System.Collections;

namespace Engine.Ads;

/// <summary>How the local networks answer: always later, on the main thread, through the world's queue.</summary>
static class AdDelivery
{
    /// <summary>Seconds a requested ad takes to "arrive".</summary>
    public const float LoadSeconds = 0.5f;

    /// <summary>Runs <paramref name="action"/> in a later frame.</summary>
    public static void Soon(Action action) => World.Current.MainQueue.Post(action);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void After(float seconds, Action action)
    {
        var world = World.Current;
        world.Routines.Start(null, Wait(world, seconds, action));
    }

    static IEnumerator Wait(World world, float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        world.MainQueue.Post(action);
    }
}
