using Engine.Lua;

namespace Norvale;

// The network types the scripts see: the manager they connect and send through, the message and the buffer.
[LuaExport(typeof(NetworkManager))]
[LuaExport(typeof(NetMessage))]
[LuaExport(typeof(ByteBuffer))]
partial class LuaBinder;
