/// <summary>The rider on an opponent's motorbike-model bicycle (<c>MvBikerLogic</c> implements it).</summary>
public interface IMotorbikeRider : IBikerLogic
{
}
