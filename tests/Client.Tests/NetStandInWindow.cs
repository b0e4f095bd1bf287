using Gomoku.Client;

namespace Client.Tests;

/// <summary>A window without behaviour, standing in for a window class the test does not exercise.</summary>
internal sealed class NetStandInWindow : Window
{
}
