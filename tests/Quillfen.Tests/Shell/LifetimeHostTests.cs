using System.Collections;
using BraskTools;
using Engine;
using Quillfen.Data;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class LifetimeHostTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.World.Dispose();

    sealed class Starter : Component
    {
        public readonly List<string> Log = new();

        public void Begin() => GlobalCoroutine.StartRoutine(Steps());

        IEnumerator Steps()
        {
            Log.Add("first");
            yield return new WaitForSeconds(0.1f);
            Log.Add("done");
        }
    }

    [Fact]
    public void A_routine_started_through_the_global_host_completes_after_its_starter_is_hidden()
    {
        var starter = new GameObject(_host.World, "screen").AddComponent<Starter>();
        starter.Begin();
        starter.GameObject.SetActive(false);
        _host.StepSeconds(0.2f);
        Assert.Equal(["first", "done"], starter.Log);
    }

    static (CanvasDontDestroy Canvas, CloudDontDestroy Cloud) StartScene(World world)
    {
        var canvas = new GameObject(world, "canvas_dont_destroy").AddComponent<CanvasDontDestroy>();
        var cloud = new GameObject(world, "cloud").AddComponent<CloudDontDestroy>();
        return (canvas, cloud);
    }

    [Fact]
    public void Building_the_start_scene_twice_keeps_the_first_canvas_and_service_holder()
    {
        var (canvas, cloud) = StartScene(_host.World);
        _host.Step();
        _host.World.LoadScene(w => StartScene(w));
        _host.Step(2);
        Assert.Same(canvas, CanvasDontDestroy.Instance);
        Assert.Same(cloud, CloudDontDestroy.Instance);
        Assert.Single(_host.World.FindAllOfType<CanvasDontDestroy>());
        Assert.Single(_host.World.FindAllOfType<CloudDontDestroy>());
        Assert.False(canvas.IsDestroyed);
    }

    [Fact]
    public void The_start_up_hook_clears_the_service_locator()
    {
        SingletonUtils.Add(new List<int>());
        var view = new GameObject(_host.World, "singletons").AddComponent<SingletonControllerBehaviour>();
        Assert.Contains(view.RegisteredTypes, n => n.Contains("List"));
        SingletonControllerBehaviour.Init();
        Assert.Empty(view.RegisteredTypes);
    }
}
