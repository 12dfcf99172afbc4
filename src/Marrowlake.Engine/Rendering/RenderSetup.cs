using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Rendering;

/// <summary>Wires a drawing backend into an app: the service, world drawing and animation.</summary>
public static class RenderSetup
{
    /// <summary>
    /// Makes <paramref name="backend"/> the app's <see cref="IRenderBackend"/>. With <paramref name="bracketFrames"/>,
    /// every <see cref="App.Render"/> is wrapped in the backend's BeginFrame/EndFrame at the window's size (windowless
    /// hosts and tests); a window host that brackets frames itself (to read the picture back before showing it)
    /// passes false.
    /// </summary>
    public static T Install<T>(App app, T backend, bool bracketFrames = true) where T : class, IRenderBackend
    {
        app.SetService<IRenderBackend>(backend);
        WorldRenderSystem.Of(app);
        AnimationSystem.Of(app);
        if (bracketFrames && app.GetSystem<FrameBegin>() is null)
        {
            app.AddSystem(new FrameBegin(app));
            app.AddSystem(new FrameEnd(app));
        }
        return backend;
    }

    private sealed class FrameBegin(App app) : AppSystem
    {
        public override int Order => int.MinValue;
        public override void Render() => app.GetService<IRenderBackend>()?.BeginFrame(app.Screen.Width, app.Screen.Height);
    }

    private sealed class FrameEnd(App app) : AppSystem
    {
        public override int Order => int.MaxValue;
        public override void Render() => app.GetService<IRenderBackend>()?.EndFrame();
    }
}
