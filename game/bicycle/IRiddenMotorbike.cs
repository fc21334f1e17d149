/// <summary>
/// What <see cref="MvBikerLogic"/> reads from the race framework's motorbike controller: its
/// steer and motor inputs, its reverse flag and speed figure, and the rigid body whose centre of
/// mass a crash lowers. The controller implements it so the rider needs no other link to it.
/// </summary>
public interface IRiddenMotorbike
{
    float SteerInput { get; }
    float MotorInput { get; }
    bool Reversing { get; }
    float CurrentSpeed { get; }
    RigidBody? Body { get; }
}
