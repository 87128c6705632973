/*
 * Account kinds stored in UserModel.AccountType, with their numbers fixed explicitly.
 */
namespace Morva.Data;

public enum UserAccountType
{
    basic = 0,
    premium = 1,
    developer = 2,
}
