using System.IO;
using System.Runtime.InteropServices;
using Characters;
using Languages;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Scenes;
using Settings;
using Vozoduzede;

namespace Runs
{
    /// <summary>What a run of the game is started with, whatever drives its frames.</summary>
    public sealed record LaunchOptions
    {
        public string? DataDir { get; init; }
        public string? LogFile { get; init; }
        public string? Channel { get; init; }
        public InputManager.InputType Input { get; init; } = InputManager.InputType.Keyboard;
        /// <summary>Language for this run ("en" or "zh"); null: the stored one, else the system's.</summary>
        public string? Language { get; init; }
        /// <summary>The system's locale, for the first start's language; null: read from the environment.</summary>
        public string? SystemLocale { get; init; }
        /// <summary>Scene to start in; null for the splash, the normal start.</summary>
        public string? Scene { get; init; }
        /// <summary>
        /// The ambience and the music are left for the caller to start (<see cref="SoundBank.WarmUpLoops"/>):
        /// the window starts them once its first frame is up, as their making slows its start.
        /// </summary>
        public bool LoopsStartedLater { get; init; }
    }

    /// <summary>
    /// Prepares a world for the game: data folders, the log file, the host (which the caller
    /// starts: on the desktop, the stand-in with its overlays), and the game's scenes. Shared by
    /// the window and the headless run.
    /// </summary>
    public sealed class GameLaunch : IDisposable
    {
        LogFileSink? logFile;
        Action<LogLine>? logSink;

        public IHostBridge Host { get; }
        /// <summary>What shows the game's texts in the player's language.</summary>
        public Languages.GameTranslator Translator { get; }
        public World World { get; }

        /// <param name="world">The world the game runs in.</param>
        /// <param name="options">What the run is started with.</param>
        /// <param name="startHost">Installs the host in the world with the run's settings and returns it.</param>
        /// <param name="hunt">How the hunting scene is built; null: as the game ships it.</param>
        public GameLaunch(World world, LaunchOptions options, Func<World, HostSettings, IHostBridge> startHost, HuntSceneOptions? hunt = null)
        {
            World = world;
            // The sounds take a moment to make: on workers, while the window opens.
            if (options.LoopsStartedLater) Vozoduzede.SoundBank.WarmUpEffects();
            else Vozoduzede.SoundBank.WarmUp();
            Application.Configure(options.DataDir);
            if (options.LogFile is not null) OpenLog(options.LogFile);
            // First, so that every log and bug report says which build wrote it.
            Log.Info($"{GameVersion.Line} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})");
            if (Application.ProgressNotKept is { } why) Log.Warning("Progress will not be kept this run: " + why.TrimEnd('.') + ".");
            var settings = HostSettings.LoadDefault();
            if (options.Channel is not null) settings = settings with { Channel = options.Channel };
            AppHost.Settings = settings;
            // The privacy text gives the same support address as the support card.
            AdManager.Email = AdManager.EmailLabel + settings.SupportEmail;
            Host = startHost(world, settings);
            var settingsFolder = UserSettings.DefaultFolder();
            Translator = PlayerSettings.Install(world, settingsFolder, options.Language, options.SystemLocale ?? LanguageChoice.SystemLocale(),
                hostReadSameFile: Application.DataRoot is not null);
            var keys = new GameObject("Keys");
            EngineObject.DontDestroyOnLoad(keys);
            keys.AddComponent<MuteKey>();
            if (Application.ProgressNotKept is { } notKept) UnsavedRunNotice.Build(notKept);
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
            CardPolicy.Configure(AppHost.Settings);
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
            logFile = new LogFileSink(path);
            logSink = logFile.Write;
            Log.AddSink(logSink);
        }

        public void Dispose()
        {
            UserSettingsStore.For(World).Save();
            if (logSink is not null) Log.RemoveSink(logSink);
            logFile?.Dispose();
            logFile = null;
        }
    }
}
