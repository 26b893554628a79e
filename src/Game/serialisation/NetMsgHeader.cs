/// <summary>Message base holding the two protocol bytes of the opcode, high byte first on the wire.</summary>
public class NetMsgHeader : INetSerializable
{
    public byte firstProtol;
    public byte secondProtol;

    public NetMsgHeader() { }

    public NetMsgHeader(ushort opcode)
    {
        firstProtol = (byte)(opcode >> 8);
        secondProtol = (byte)opcode;
    }

    public static ushort MakeOpCode(byte firstProtol, byte secondProtol) => (ushort)(firstProtol * 256 + secondProtol);

    public ushort GetOpCode() => MakeOpCode(firstProtol, secondProtol);

    public virtual void Serialize(INetSerializerBase ar)
    {
        ar.Handle(ref firstProtol);
        ar.Handle(ref secondProtol);
    }
}

/// <summary>Address and length of one packet's bytes.</summary>
public struct SNetClientPacket
{
    public nint m_pvBuffer;
    public ushort m_wLength;
}
