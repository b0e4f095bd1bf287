namespace Protocol.Dto.CheckDto;

/// <summary>One move: the mover's colour and the stone's board position.</summary>
[Serializable]
public sealed class CheckDto
{
    public int typeCheck;
    public float x;
    public float y;
    public float z;

    public CheckDto(int typeCheck, float x, float y, float z)
    {
        this.typeCheck = typeCheck;
        this.x = x;
        this.y = y;
        this.z = z;
    }
}
