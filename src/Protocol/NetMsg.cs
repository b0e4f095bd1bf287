namespace Protocol;

/// <summary>One protocol message: the handler's code, the message's code within it and an optional value.</summary>
public sealed class NetMsg
{
    public int opCode;
    public int subCode;

    /// <summary>Nothing, a string, a boxed int, a boxed bool or one of the protocol records.</summary>
    public object? value;

    public NetMsg()
    {
    }

    public NetMsg(int mOpCode, int mSubCode, object? mValue)
    {
        opCode = mOpCode;
        subCode = mSubCode;
        value = mValue;
    }

    public NetMsg(WireCode code, object? mValue = null)
        : this(code.Op, code.Sub, mValue)
    {
    }

    /// <summary>The message's two codes as one name.</summary>
    public WireCode Code => new(opCode, subCode);

    public bool Is(WireCode code) => opCode == code.Op && subCode == code.Sub;

    /// <summary>Overwrites all three fields, so that one message object can be reused for every send.</summary>
    public void Change(int mOpCode, int mSubCode, object? mValue)
    {
        opCode = mOpCode;
        subCode = mSubCode;
        value = mValue;
    }

    public override string ToString() => value is null ? $"{opCode}/{subCode}" : $"{opCode}/{subCode} {value.GetType().Name}";
}
