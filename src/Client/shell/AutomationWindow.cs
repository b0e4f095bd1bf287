using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>One open window as the automation server sees it: its name, whether it shows, and its panel instance.</summary>
internal sealed record AutomationWindow(string Name, bool Visible, GameObject? Panel);
