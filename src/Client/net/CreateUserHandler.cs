namespace Gomoku.Client;

/// <summary>The server created an account for this device (0/4): its name and password, or nothing.</summary>
public delegate void CreateUserHandler(object? value);
