namespace Engine.Lua;

/// <summary>Registers host types into a state (implemented by generated binders).</summary>
public interface ILuaBinder
{
    void Bind(LuaState L);
}

/// <summary>Fills the runtime's callback factory table (implemented by generated callback registers).</summary>
public interface ILuaDelegateRegister
{
    void Register(IDictionary<Type, LuaDelegateFactory> table);
}
