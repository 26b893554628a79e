/// <summary>
/// Message writer with an embedded variant stream. The stream writes into this message's own array; each of
/// its writes moves the message's write position and keeps the variant part's size header (size and maximum
/// size, both the distance from the header to the end of the message) current.
/// </summary>
public class NetMsgSerializerIn : NetSerializerIn
{
    public NetMsgSerializerIn()
    {
        var s = new NetStreamIn();
        s.OnWritePosChange = OnStreamWritePosChange;
        s.OnReadPosChange = OnStreamReadPosChange;
        stream = s;
    }

    /// <summary>Appends <paramref name="rpcStream"/> in the nested-stream form (its bytes as they are).</summary>
    public void WriteRpcStreamAlign4B(NetStream rpcStream) => Handle(ref rpcStream);

    void OnStreamWritePosChange(int pos)
    {
        var s = (NetStreamIn)stream!;
        if (!ReferenceEquals(s.Buff, buffer))
        {
            // The stream outgrew the shared array and moved to a larger one, with its unread bytes shifted to
            // the front. Follow it, so nothing written so far or from now on is lost.
            int shift = readPos - s.ReadPos;
            buffer = s.Buff;
            readPos = s.ReadPos;
            if (streamBegin >= 0) streamBegin -= shift;
        }
        writePos = pos;
        if (streamBegin < 0) return;
        ushort distance = (ushort)(pos - streamBegin);
        buffer[streamBegin] = (byte)distance;
        buffer[streamBegin + 1] = (byte)(distance >> 8);
        buffer[streamBegin + 2] = (byte)distance;
        buffer[streamBegin + 3] = (byte)(distance >> 8);
    }

    void OnStreamReadPosChange(int pos)
    {
        var s = (NetStreamIn)stream!;
        // The stream compacted the shared array in place (its write position already dropped by the bytes
        // read): everything, the size header included, moved toward the front by the old read position.
        if (pos == 0 && readPos > 0 && ReferenceEquals(s.Buff, buffer) && s.WritePos == writePos - readPos && streamBegin >= 0)
            streamBegin = streamBegin >= readPos ? streamBegin - readPos : -1;
        readPos = pos;
    }
}

/// <summary>Message reader with an embedded variant stream; the stream's reads move the message's read position.</summary>
public class NetMsgSerializerOut : NetSerializerOut
{
    public NetMsgSerializerOut()
    {
        var s = new NetStreamOut();
        s.OnWritePosChange = OnStreamWritePosChange;
        s.OnReadPosChange = OnStreamReadPosChange;
        stream = s;
    }

    /// <summary>A new stream reader filled from the next nested-stream item; its header is not yet marked as read.</summary>
    public NetStreamOut ReadRpcStreamAlign4B()
    {
        NetStream? target = new NetStreamOut();
        Handle(ref target);
        return (NetStreamOut)target;
    }

    void OnStreamWritePosChange(int pos) => writePos = pos;

    void OnStreamReadPosChange(int pos) => readPos = pos;
}
