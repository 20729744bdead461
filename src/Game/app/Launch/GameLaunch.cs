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
        LogFileSink? logFile;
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

        void OpenLog(string path)
        {
            logFile = new LogFileSink(path);
            logSink = logFile.Write;
            Log.AddSink(logSink);
        }

        public void Dispose()
        {
            if (logSink is not null) Log.RemoveSink(logSink);
            logFile?.Dispose();
            logFile = null;
        }
    }
}
