/*
 * Describes each protocol class as a wire name with ordered member names and kinds.
 * NrbfValueWriter encodes its class metadata from these layouts, and ShapeReader derives from them
 * what it expects to read. The constructor is private and the instances are static, so a layout
 * can be identified by reference. Member order is a contract: the writer emits values in it and
 * ShapeReader fetches them by index.
 */
namespace Protocol.Codec;

/// <summary>A protocol record's wire name and its members in declaration order.</summary>
internal sealed class RecordLayout
{
    public static readonly RecordLayout AllVersionMsg = new(WireNames.AllVersionMsg, ("version", MemberKind.String), ("qqQun", MemberKind.String));
    public static readonly RecordLayout RankingUserData = new(WireNames.RankingUserData, ("id", MemberKind.Int32), ("scord", MemberKind.Int32), ("name", MemberKind.String));
    /// <summary>
    /// The kind names the exact list class, because its wire name becomes part of the metadata.
    /// </summary>
    public static readonly RecordLayout RankUserListDic = new(WireNames.RankUserListDic, ("rankingUserDatas", MemberKind.RankingList));
    public static readonly RecordLayout CheckDto = new(WireNames.CheckDto, ("typeCheck", MemberKind.Int32), ("x", MemberKind.Single), ("y", MemberKind.Single), ("z", MemberKind.Single));
    public static readonly RecordLayout WinChessDto = new(WireNames.WinChessDto, ("winUserID", MemberKind.Int32), ("winGold", MemberKind.Int32), ("rankScord", MemberKind.Int32));
    public static readonly RecordLayout UserDataDto = new(
        WireNames.UserDataDto,
        ("id", MemberKind.Int32),
        ("userGamePH", MemberKind.Int32),
        ("userName", MemberKind.String),
        ("goldOne", MemberKind.Int32),
        ("goldTwo", MemberKind.Int32),
        ("coinkey", MemberKind.Int32),
        ("dwScore", MemberKind.Int32));
    public static readonly RecordLayout UserListDataDto = new(WireNames.UserListDataDto, ("userDataDtos", MemberKind.UserDataList));
    public static readonly RecordLayout UserLoginDataDto = new(WireNames.UserLoginDataDto, ("account", MemberKind.String), ("password", MemberKind.String));
    public static readonly RecordLayout UserOfflineDataDto = new(WireNames.UserOfflineDataDto, ("id", MemberKind.Int32));

    /// <summary>
    /// Must stay below the layouts: static initializers run in textual order, and a layout declared
    /// later would still be null here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, RecordLayout> ByTypeName = new Dictionary<string, RecordLayout>(StringComparer.Ordinal)
    {
        [AllVersionMsg.TypeName] = AllVersionMsg,
        [RankingUserData.TypeName] = RankingUserData,
        [RankUserListDic.TypeName] = RankUserListDic,
        [CheckDto.TypeName] = CheckDto,
        [WinChessDto.TypeName] = WinChessDto,
        [UserDataDto.TypeName] = UserDataDto,
        [UserListDataDto.TypeName] = UserListDataDto,
        [UserLoginDataDto.TypeName] = UserLoginDataDto,
        [UserOfflineDataDto.TypeName] = UserOfflineDataDto,
    };

    private RecordLayout(string typeName, params (string Name, MemberKind Kind)[] members)
    {
        TypeName = typeName;
        // MemberNames and Kinds run in parallel: index i in both is the same member.
        MemberNames = members.Select(m => m.Name).ToArray();
        Kinds = members.Select(m => m.Kind).ToArray();
    }

    public string TypeName { get; }

    public string[] MemberNames { get; }

    public MemberKind[] Kinds { get; }

    /// <summary>The writer's encoding of this class's metadata, made on first use.</summary>
    internal byte[]? Metadata { get; set; }
}
