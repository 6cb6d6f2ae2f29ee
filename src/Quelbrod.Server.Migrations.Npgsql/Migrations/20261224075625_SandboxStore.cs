/*
 * Adds the sandbox store's PostgreSQL tables: installations with a hash of their token, and the
 * receipts each one holds. A receipt must belong to an existing installation, so Up creates
 * installations first and Down drops them last.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Npgsql.Migrations
{
    /// <inheritdoc />
    public partial class SandboxStore : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Holds a hash in place of the token, so a presented token has to be hashed the same
            // way before it can be compared.
            migrationBuilder.CreateTable(
                name: "StoreInstallations",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    TokenHash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_StoreInstallations", x => x.Id);
                });

            // Consumed is the one field besides OwnedKey that the receipt's signature does not
            // cover, so it can change without signing again. Changing another signed column would
            // leave Signature out of step with the row.
            migrationBuilder.CreateTable(
                name: "StoreReceipts",
                columns: table => new
                {
                    TransactionId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    InstallationId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    ProductId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Type = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    PurchasedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Signature = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Consumed = table.Column<bool>(type: "boolean", nullable: false),
                    OwnedKey = table.Column<string>(type: "character varying(193)", maxLength: 193, nullable: true)
                },
                constraints: table =>
                {
                    // The server must supply TransactionId, and reusing one makes the insert fail.
                    table.PrimaryKey("PK_StoreReceipts", x => x.TransactionId);
                    // Deleting an installation deletes its receipts too.
                    table.ForeignKey(
                        name: "FK_StoreReceipts_StoreInstallations_InstallationId",
                        column: x => x.InstallationId,
                        principalTable: "StoreInstallations",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Supports listing the receipts of one installation, and the cascade when it is
            // deleted.
            migrationBuilder.CreateIndex(
                name: "IX_StoreReceipts_InstallationId",
                table: "StoreReceipts",
                column: "InstallationId");

            // PostgreSQL treats nulls as distinct in a unique index, so any number of receipts may
            // have no OwnedKey, while two receipts can never share the same non-null one.
            migrationBuilder.CreateIndex(
                name: "IX_StoreReceipts_OwnedKey",
                table: "StoreReceipts",
                column: "OwnedKey",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Receipts go first because their foreign key references StoreInstallations.
            migrationBuilder.DropTable(
                name: "StoreReceipts");

            migrationBuilder.DropTable(
                name: "StoreInstallations");
        }
    }
}
