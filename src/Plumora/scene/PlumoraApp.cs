using Plumora.Exchange.Pruning;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Scene;

/// <summary>One running app: its environment, the scene built in code, the element tree and its input.</summary>
public sealed class PlumoraApp
{
    private PlumoraApp(AppEnvironment environment, SceneGraph scene, Canvas canvas)
    {
        Environment = environment;
        Scene = scene;
        Canvas = canvas;
        Input = new UiInput(canvas, environment.Clipboard);
    }

    public AppEnvironment Environment { get; }
    public SceneGraph Scene { get; }
    public Canvas Canvas { get; }
    public UiInput Input { get; }

    public static PlumoraApp Build(AppEnvironment environment) =>
        environment.Loop.Invoke(() =>
        {
            var scene = new SceneGraph();
            var canvas = new Canvas("MainCanvas");
            SceneBuilder.Build(environment, scene, canvas);
            environment.Loop.AddLayoutPass(canvas.Layout);
            return new PlumoraApp(environment, scene, canvas);
        });

    /// <summary>Loads the scene: the entry components start, as when the app opens.</summary>
    public void Load() => Environment.Loop.Invoke(() =>
    {
        Scene.Find<TasksCleaner>().Start(Environment.Database);
        Scene.Find<AppInitializer>().Start();
    });
}
