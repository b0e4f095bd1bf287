using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// What the client does once the engine is up: register the scenes, start the automation
/// server when asked, and load the start-up scene. The shell sets the start-up scene here.
/// </summary>
internal static class ClientBoot
{
    /// <summary>The scene the client starts in.</summary>
    public static string StartupScene { get; set; } = Gomoku.Client.StartupScene.Name;

    /// <summary>Registers every scene of the client with the engine.</summary>
    public static void RegisterScenes()
    {
        Gomoku.Client.StartupScene.Register();
    }

    public static void Boot()
    {
        RegisterScenes();
        Time.timeScale = ClientOptions.TimeScale;
        if (ClientOptions.AutomationPort is int port)
        {
            AutomationServer.Start(port);
        }

        string first = ClientOptions.Scene ?? StartupScene;
        if (!SceneManager.IsRegistered(first))
        {
            Debug.LogError($"There is no scene '{first}'; starting in '{StartupScene}'.");
            first = StartupScene;
        }

        SceneManager.LoadScene(first);
    }
}
