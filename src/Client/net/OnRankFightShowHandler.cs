namespace Gomoku.Client;

/// <summary>The two players of the new game (5/2), a UserListDataDto.</summary>
public delegate void OnRankFightShowHandler(object value);
