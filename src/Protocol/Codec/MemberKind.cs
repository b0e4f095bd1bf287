namespace Protocol.Codec;

/// <summary>The member types that occur in the protocol records.</summary>
internal enum MemberKind : byte
{
    Int32,
    Single,
    String,
    UserDataList,
    RankingList,
}
