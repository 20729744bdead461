using System;
using System.IO;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Scenes;

namespace Runs
{
    /// <summary>What a run of the game is started with, whatever drives its frames.</summary>
    public sealed record LaunchOptions
    {
        public string? DataDir { get; init; }
        public string? LogFile { get; init; }
        public string? Channel { get; init; }
        public InputManager.InputType Input { get; init; } = InputManager.InputType.Keyboard;
        /// <summary>Scene to start in; null for the splash, the normal start.</summary>
        public string? Scene { get; init; }
    }

    /// <summary>
    /// Prepares a world for the game: data folders, the log file, the stand-in host with its
    /// overlays, and the game's scenes. Shared by the window and the headless run.
    /// </summary>
    public sealed class GameLaunch : IDisposable
    {
        StreamWriter? logWriter;
        Action<LogLine>? logSink;

        public DesktopHost Host { get; }
        public World World { get; }

        public GameLaunch(World world, LaunchOptions options, HuntSceneOptions? hunt = null)
        {
            World = world;
            Application.Configure(options.DataDir);
            if (options.LogFile is not null) OpenLog(options.LogFile);
            var settings = HostSettings.LoadDefault();
            if (options.Channel is not null) settings = settings with { Channel = options.Channel };
            AppHost.Settings = settings;
            Host = new DesktopHost(settings).Install(world);
            DesktopHostView.Build(Host).gameObject.name = "DesktopHost";
            EngineObject.DontDestroyOnLoad(GameObject.Find("DesktopHost"));
            GameScenes.Register(world, (hunt ?? new HuntSceneOptions()) with { Input = options.Input });
        }

        /// <summary>Loads the start scene; false with a message when it is not one of the game's.</summary>
        public bool Start(string? scene, out string? error)
        {
            error = null;
            var name = scene ?? GameScenes.Splash;
            if (World.Scenes.Find(name) is null)
            {
                error = $"No scene named '{name}'.";
                return false;
            }
            AnswerChannel();
            if (name == GameScenes.Hunt || name == GameScenes.Menu) StartWithManager(name);
            else World.Scenes.LoadSceneNow(name);
            return true;
        }

        /// <summary>
        /// A scene started directly still needs the boot scene's persistent manager for later scene
        /// changes: the boot scene is built first and asked for the wanted scene instead of the menu.
        /// </summary>
        void StartWithManager(string name)
        {
            BootSceneBuilder.FirstScene = name;
            try { World.Scenes.LoadSceneNow(GameScenes.Boot); }
            finally { BootSceneBuilder.FirstScene = GameScenes.Menu; }
        }

        /// <summary>
        /// The channel decides whether the splash must ask for consent, so the stand-in host
        /// answers it before the first scene is built rather than once the menu asks.
        /// </summary>
        void AnswerChannel()
        {
            AdManager.Instance.GetPlatform();
            AppHost.Messages.Deliver();
        }

        /// <summary>
        /// The one way out, for the menu's quit and the window's close button alike: called once
        /// the last frame has ended (every save of that frame is written by then), it writes the
        /// preference store out so that nothing set in it is lost.
        /// </summary>
        public void Shutdown()
        {
            try { PlayerPrefs.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The preferences could not be written at quit: " + e.Message);
            }
        }

        void OpenLog(string path)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            logWriter = new StreamWriter(full, append: false) { AutoFlush = true };
            var writer = logWriter;
            logSink = line =>
            {
                lock (writer) writer.WriteLine(line.ToString());
            };
            Log.AddSink(logSink);
        }

        public void Dispose()
        {
            if (logSink is not null) Log.RemoveSink(logSink);
            logWriter?.Dispose();
            logWriter = null;
        }
    }
}
