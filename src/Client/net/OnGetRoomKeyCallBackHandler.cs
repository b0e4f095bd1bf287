namespace Gomoku.Client;

/// <summary>The key of a new private room (1/4), boxed; 0 or less when no room could be made.</summary>
public delegate void OnGetRoomKeyCallBackHandler(object value);
