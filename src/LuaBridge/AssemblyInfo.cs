namespace LuaBridge;
