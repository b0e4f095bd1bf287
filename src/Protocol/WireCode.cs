namespace Protocol;

/// <summary>
/// One message of the protocol: its handler's code and its own code within that handler. Every
/// message the client and the server exchange is named here, grouped by handler; the comment
/// says who sends it ("to the server" or "to the client") and what value it carries.
/// </summary>
public readonly record struct WireCode(int Op, int Sub)
{
    /// <summary>Room (3) and chat (4) have no messages of their own; their handlers ignore everything.</summary>
    public const int RoomOp = 3;

    public const int ChatOp = 4;

    public override string ToString() => $"{Op}/{Sub}";


    /// <summary>Accounts, login, heartbeat, version (opCode 0).</summary>
    public static class Account
    {
        /// <summary>The handler code of this group.</summary>
        public const int Op = 0;

        /// <summary>To the client: the heartbeat is answered.</summary>
        public static readonly WireCode HeartbeatAnswer = new(Op, 0);

        /// <summary>To the server: heartbeat outside a game.</summary>
        public static readonly WireCode Heartbeat = new(Op, 1);

        /// <summary>To the server: make a new account for this device.</summary>
        public static readonly WireCode CreateAccount = new(Op, 2);

        /// <summary>To the server: login with a <c>UserLoginDataDto</c>.</summary>
        public static readonly WireCode Login = new(Op, 3);

        /// <summary>To the client: the new account's name and password (<c>UserLoginDataDto</c>), or no value when none was made.</summary>
        public static readonly WireCode AccountCreated = new(Op, 4);

        /// <summary>To the client: login refused.</summary>
        public static readonly WireCode LoginRefused = new(Op, 5);

        /// <summary>To the client: the account is online on another device.</summary>
        public static readonly WireCode OnlineElsewhere = new(Op, 6);

        /// <summary>To the server: the user goes offline.</summary>
        public static readonly WireCode GoOffline = new(Op, 7);

        /// <summary>To the server: the application is closing.</summary>
        public static readonly WireCode Quit = new(Op, 9);

        /// <summary>To the server: log the account (text) out of its other device.</summary>
        public static readonly WireCode KickOtherDevice = new(Op, 10);

        /// <summary>To the client: the account logged in elsewhere; the application ends.</summary>
        public static readonly WireCode LoggedInElsewhere = new(Op, 11);

        /// <summary>To the client: the account is barred.</summary>
        public static readonly WireCode Barred = new(Op, 12);

        /// <summary>To the server: rename to the text.</summary>
        public static readonly WireCode Rename = new(Op, 13);

        /// <summary>To the client: the new name was accepted.</summary>
        public static readonly WireCode Renamed = new(Op, 14);

        /// <summary>To the client: login accepted.</summary>
        public static readonly WireCode LoginAccepted = new(Op, 16);

        /// <summary>To the server: a reconnection attempt begins.</summary>
        public static readonly WireCode Reconnecting = new(Op, 17);

        /// <summary>To the client: the server's address (text), for the address check.</summary>
        public static readonly WireCode ServerAddress = new(Op, 18);

        /// <summary>To the server: ask for the version notice.</summary>
        public static readonly WireCode AskVersion = new(Op, 19);

        /// <summary>To the client: the version notice (<c>AllVersionMsg</c>).</summary>
        public static readonly WireCode Version = new(Op, 20);

        /// <summary>
        /// To the client, after 0/16: the extensions this server has, comma-separated
        /// (<see cref="WireExtensions"/>). A client sends an extension's requests only to a server that named it.
        /// </summary>
        public static readonly WireCode ServerExtensions = new(Op, 30);
    }

    /// <summary>Matching and private rooms (opCode 1).</summary>
    public static class Match
    {
        /// <summary>The handler code of this group.</summary>
        public const int Op = 1;

        /// <summary>To the client: an opponent was found; the fight scene loads.</summary>
        public static readonly WireCode OpponentFound = new(Op, 0);

        /// <summary>To the server: start ranked matching.</summary>
        public static readonly WireCode StartMatching = new(Op, 1);

        /// <summary>To the server: stop matching.</summary>
        public static readonly WireCode CancelMatching = new(Op, 2);

        /// <summary>To the server: open a private room.</summary>
        public static readonly WireCode OpenRoom = new(Op, 3);

        /// <summary>To the client: the room's key (32-bit), 0 or less when no room could be made.</summary>
        public static readonly WireCode RoomKey = new(Op, 4);

        /// <summary>To the server: give up the room with this key (32-bit).</summary>
        public static readonly WireCode CloseRoom = new(Op, 5);

        /// <summary>To the server: join the room with this key (32-bit).</summary>
        public static readonly WireCode JoinRoom = new(Op, 6);

        /// <summary>To the client: the private room found its second player.</summary>
        public static readonly WireCode RoomFilled = new(Op, 7);

        /// <summary>To the client: the room could not be joined.</summary>
        public static readonly WireCode JoinRefused = new(Op, 8);

        /// <summary>To the server (extension "rematch"): play the finished private-room game again.</summary>
        public static readonly WireCode AskRematch = new(Op, 9);

        /// <summary>To the client (extension "rematch"): the opponent of the finished game asks for a rematch.</summary>
        public static readonly WireCode RematchAsked = new(Op, 10);

        /// <summary>To the client (extension "rematch"): no rematch, the opponent left or cannot play.</summary>
        public static readonly WireCode RematchGone = new(Op, 11);
    }

    /// <summary>User data and gold boxes (opCode 2).</summary>
    public static class Hall
    {
        /// <summary>The handler code of this group.</summary>
        public const int Op = 2;

        /// <summary>To the server: the home window opened.</summary>
        public static readonly WireCode HomeOpened = new(Op, 0);

        /// <summary>To the client: the user's data (<c>UserDataDto</c>).</summary>
        public static readonly WireCode UserData = new(Op, 1);

        /// <summary>To the server: ask for the user's data.</summary>
        public static readonly WireCode AskUserData = new(Op, 2);

        /// <summary>To the client: the user's data right after a login (<c>UserDataDto</c>).</summary>
        public static readonly WireCode LoginUserData = new(Op, 3);

        /// <summary>To the server: open boxes (32-bit: 0 one, 1 all).</summary>
        public static readonly WireCode OpenBoxes = new(Op, 4);

        /// <summary>To the client: the gold the opened boxes held (32-bit).</summary>
        public static readonly WireCode BoxGold = new(Op, 5);

        /// <summary>To the server: claim a box for a watched video.</summary>
        public static readonly WireCode ClaimVideoBox = new(Op, 6);

        /// <summary>To the client: a box was granted for the watched video.</summary>
        public static readonly WireCode VideoBoxGranted = new(Op, 7);

        /// <summary>To the server (extension "profile"): ask for the own place, record and recent games.</summary>
        public static readonly WireCode AskProfile = new(Op, 8);

        /// <summary>To the client (extension "profile"): the answer to 2/8, a JSON text (docs/server.md).</summary>
        public static readonly WireCode Profile = new(Op, 9);
    }

    /// <summary>One game (opCode 5).</summary>
    public static class Fight
    {
        /// <summary>The handler code of this group.</summary>
        public const int Op = 5;

        /// <summary>To the server: the fight window asks for the players.</summary>
        public static readonly WireCode AskPlayers = new(Op, 1);

        /// <summary>To the client: the two players (<c>UserListDataDto</c>).</summary>
        public static readonly WireCode Players = new(Op, 2);

        /// <summary>To the client: the user id of the Black player (32-bit).</summary>
        public static readonly WireCode BlackId = new(Op, 3);

        /// <summary>To the server: ask for the player's own id in this game.</summary>
        public static readonly WireCode AskOwnId = new(Op, 4);

        /// <summary>To the client: the player's own id in this game (32-bit).</summary>
        public static readonly WireCode OwnId = new(Op, 5);

        /// <summary>To the server: the player's move (<c>CheckDto</c>).</summary>
        public static readonly WireCode Move = new(Op, 6);

        /// <summary>To the client: the opponent's move (<c>CheckDto</c>).</summary>
        public static readonly WireCode MoveRelayed = new(Op, 7);

        /// <summary>To the server: the client saw the game end (32-bit winner colour).</summary>
        public static readonly WireCode ClaimWin = new(Op, 8);

        /// <summary>To the client: the result (<c>WinChessDto</c>).</summary>
        public static readonly WireCode GameOver = new(Op, 9);

        /// <summary>To the server: the player leaves the result.</summary>
        public static readonly WireCode LeaveResult = new(Op, 10);

        /// <summary>To the server: resign.</summary>
        public static readonly WireCode Resign = new(Op, 11);

        /// <summary>To the server: offer a draw.</summary>
        public static readonly WireCode OfferDraw = new(Op, 12);

        /// <summary>To the client: the opponent resigned.</summary>
        public static readonly WireCode OpponentResigned = new(Op, 13);

        /// <summary>To the client: the opponent offers a draw.</summary>
        public static readonly WireCode DrawOffered = new(Op, 14);

        /// <summary>To the server: answer a draw offer (32-bit: 1 accept, 0 refuse).</summary>
        public static readonly WireCode AnswerDraw = new(Op, 15);

        /// <summary>To the client: the opponent refused the draw.</summary>
        public static readonly WireCode DrawRefused = new(Op, 16);

        /// <summary>To the server: the turn time ran out.</summary>
        public static readonly WireCode Pass = new(Op, 17);

        /// <summary>To the client: the opponent's turn passed without a move.</summary>
        public static readonly WireCode OpponentPassed = new(Op, 18);

        /// <summary>To the server: ask for an undo.</summary>
        public static readonly WireCode AskUndo = new(Op, 19);

        /// <summary>To the server: answer an undo request (32-bit: 1 accept, 0 refuse).</summary>
        public static readonly WireCode AnswerUndo = new(Op, 20);

        /// <summary>To the client: the opponent asks for an undo.</summary>
        public static readonly WireCode UndoAsked = new(Op, 21);

        /// <summary>To the client: the undo was answered (32-bit: 1 agreed, otherwise refused).</summary>
        public static readonly WireCode UndoAnswered = new(Op, 22);

        /// <summary>To the client: whether forbidden moves apply in this game (boolean).</summary>
        public static readonly WireCode ForbiddenMoves = new(Op, 23);

        /// <summary>To the client: the opponent's chat line (text).</summary>
        public static readonly WireCode OpponentChat = new(Op, 24);

        /// <summary>To the server: a chat line (text).</summary>
        public static readonly WireCode Chat = new(Op, 25);

        /// <summary>To the server: heartbeat in a game.</summary>
        public static readonly WireCode Heartbeat = new(Op, 26);

        /// <summary>To the client: the heartbeat in a game is answered.</summary>
        public static readonly WireCode HeartbeatAnswer = new(Op, 27);

        /// <summary>To the client (extension "offline"): the opponent's connection is gone; 32-bit seconds until it loses the game.</summary>
        public static readonly WireCode OpponentAway = new(Op, 30);

        /// <summary>To the client (extension "offline"): the opponent is connected again.</summary>
        public static readonly WireCode OpponentBack = new(Op, 31);

        /// <summary>To the client (extension "computer"), after 5/2: the opponent is the computer; text, its level's name.</summary>
        public static readonly WireCode ComputerOpponent = new(Op, 32);

        /// <summary>To the client (extension "rematch"), after 5/2: the game is a private room's, so a rematch can be asked.</summary>
        public static readonly WireCode PrivateRoomGame = new(Op, 33);

        /// <summary>
        /// To the client (extension "gone"), after its reconnection notice 0/17: this server runs no game of the
        /// player's (it has ended, or was lost with a server), so the board the client came back to is over.
        /// </summary>
        public static readonly WireCode GameGone = new(Op, 34);
    }

    /// <summary>The ranking list (opCode 6).</summary>
    public static class Ranking
    {
        /// <summary>The handler code of this group.</summary>
        public const int Op = 6;

        /// <summary>To the server: ask for the list, giving the stored list's stamp (text).</summary>
        public static readonly WireCode AskRanking = new(Op, 1);

        /// <summary>To the client: the list's new stamp (text).</summary>
        public static readonly WireCode Stamp = new(Op, 2);

        /// <summary>To the client: the new list (<c>RankUserListDic</c>).</summary>
        public static readonly WireCode List = new(Op, 3);

        /// <summary>To the client: the stored list is current.</summary>
        public static readonly WireCode Current = new(Op, 4);
    }
}
