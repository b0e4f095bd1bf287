/*
 * Holds type, member and assembly names as fixed strings, so renaming a DTO or its namespace does
 * not change them by itself. ListOf combines them into closed generic list names.
 */
namespace Protocol.Codec;

/// <summary>The names every peer must write and expect, byte for byte.</summary>
internal static class WireNames
{
    public const string LibraryName = "Protocol";
    public const string LibraryFullName = "Protocol, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string Int32 = "System.Int32";
    public const string Boolean = "System.Boolean";
    /// <summary>
    /// Private field holding the value inside both Int32 and Boolean.
    /// </summary>
    public const string BoxedValueMember = "m_value";

    public const string ListDefinition = "System.Collections.Generic.List`1";
    /// <summary>
    /// Private field names of List&lt;T&gt;, so spelling and underscore matter.
    /// </summary>
    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    public const string AllVersionMsg = "Protocol.Dto.AllVersionMsg";
    public const string RankingUserData = "Protocol.Dto.RankingListDto.RankingUserData";
    public const string RankUserListDic = "Protocol.Dto.RankingListDto.RankUserListDic";
    /// <summary>
    /// The repeated segment is deliberate: namespace first, then the class.
    /// </summary>
    public const string CheckDto = "Protocol.Dto.CheckDto.CheckDto";
    public const string WinChessDto = "Protocol.Dto.CheckDto.WinChessDto";
    public const string UserDataDto = "Protocol.Dto.AccountDto.UserDataDto";
    public const string UserListDataDto = "Protocol.Dto.AccountDto.UserListDataDto";
    public const string UserLoginDataDto = "Protocol.Dto.AccountDto.UserLoginDataDto";
    public const string UserOfflineDataDto = "Protocol.Dto.AccountDto.UserOfflineDataDto";

    public static string ListOf(string elementTypeName) => $"{ListDefinition}[[{elementTypeName}, {LibraryFullName}]]";
}
