[assembly: System.Runtime.CompilerServices.DisableRuntimeMarshalling]
namespace LuaBridge;
